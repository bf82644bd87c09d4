using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Ferry.WebFetch.Tests;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that hands each request's path to a handler writing bytes
/// straight to the socket, so a test can send exactly the broken responses it needs.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, CancellationToken, Task> serve;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;
    private int connections;

    public LoopbackServer(Func<string, NetworkStream, CancellationToken, Task> respond)
        : this(async (stream, cancel) => await respond(await ReadRequestPathAsync(stream, cancel), stream, cancel))
    {
    }

    private LoopbackServer(Func<NetworkStream, CancellationToken, Task> serve)
    {
        this.serve = serve;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>A server that hands each connection to <paramref name="serve"/> before anything is read from it.</summary>
    public static LoopbackServer ForConnections(Func<NetworkStream, CancellationToken, Task> serve) => new(serve);

    public static Task WriteHeadAsync(NetworkStream stream, string statusLine, string headers, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\n{headers}Connection: close\r\n\r\n"), cancel).AsTask();

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        try
        {
            await accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stopping.Token);
            Interlocked.Increment(ref connections);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await serve(client.GetStream(), stopping.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or AuthenticationException)
            {
                // The client gave up (timeout, size cap, a refused certificate) or the test ended: all are expected here.
            }
        }
    }

    private static async Task<string> ReadRequestPathAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, cancel) == 0)
                throw new IOException("the client closed before sending a full request");
            head.Append((char)one[0]);
        }
        return head.ToString().Split(' ')[1];
    }
}
