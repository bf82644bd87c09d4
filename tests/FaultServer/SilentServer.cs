using System.Net;
using System.Net.Sockets;

namespace Ferry.FaultServer;

/// <summary>
/// A TCP listener on 127.0.0.1 that accepts every connection and never answers: no bytes, no
/// close, until it is disposed. Counts the connections it took.
/// </summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> held = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private int connections;

    public SilentServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Ends with '/'.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int Connections => Volatile.Read(ref connections);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var socket in held)
                socket.Dispose();
            held.Clear();
        }
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                Interlocked.Increment(ref connections);
                lock (held)
                    held.Add(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Disposed: the listener stops taking connections.
        }
    }
}
