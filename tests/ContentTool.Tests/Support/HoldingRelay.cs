using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of an HTTP server that passes every request through except
/// the first one its <c>hold</c> test picks: of that one the server gets the headers and half of
/// the body, then nothing more, and <see cref="Held"/> completes with the request's first line.
/// A client killed then leaves the server with a request cut in the middle of its body, exactly.
/// Disposing closes every connection, as the end of a killed client would.
/// </summary>
internal sealed class HoldingRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint server;
    private readonly Func<string, string, bool> hold;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource<string> held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<TcpClient> connections = [];
    private int holding;
    private int disposed;

    /// <param name="hold">Given a request's method and target, whether to hold it.</param>
    public HoldingRelay(Uri server, Func<string, string, bool> hold)
    {
        this.server = new IPEndPoint(IPAddress.Loopback, server.Port);
        this.hold = hold;
        listener.Start();
        _ = AcceptAsync();
    }

    public Uri Endpoint => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>The held request's first line, once its half body has gone to the server.</summary>
    public Task<string> Held => held.Task;

    /// <summary>Closes every connection; a second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
            return;
        stop.Cancel();
        listener.Stop();
        lock (connections)
        {
            foreach (var connection in connections)
                connection.Dispose();
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                var upstream = new TcpClient();
                lock (connections)
                {
                    connections.Add(client);
                    connections.Add(upstream);
                }

                _ = RelayAsync(client, upstream);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Disposed.
        }
    }

    private async Task RelayAsync(TcpClient client, TcpClient upstream)
    {
        try
        {
            await upstream.ConnectAsync(server, stop.Token);
            var down = upstream.GetStream().CopyToAsync(client.GetStream(), stop.Token);
            await RequestsAsync(client.GetStream(), upstream.GetStream());
            await down;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or SocketException)
        {
            // A side closed, or the relay was disposed.
        }
        finally
        {
            client.Dispose();
            upstream.Dispose();
        }
    }

    /// <summary>Passes requests on one by one, each header block read whole so that its method, target and length are known.</summary>
    private async Task RequestsAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[1 << 16];
        var pending = new MemoryStream();
        // Bounded by the connection: each pass forwards at least one read or ends.
        while (true)
        {
            var headerEnd = IndexOfHeaderEnd(pending);
            if (headerEnd < 0)
            {
                var read = await from.ReadAsync(buffer, stop.Token);
                if (read == 0)
                    return;
                pending.Write(buffer, 0, read);
                continue;
            }

            var headers = Encoding.ASCII.GetString(pending.GetBuffer(), 0, headerEnd);
            var lines = headers.Split("\r\n");
            var first = lines[0].Split(' ');
            var length = lines.Skip(1)
                .Select(l => l.Split(':', 2))
                .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => long.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture))
                .FirstOrDefault();
            var request = pending.GetBuffer().AsMemory(0, (int)pending.Length);
            var holdThis = first.Length >= 2 && hold(first[0], first[1]) && Interlocked.Exchange(ref holding, 1) == 0;
            var toSend = holdThis ? headerEnd + (length / 2) : headerEnd + length;

            // Forward what is buffered of this request, then read the rest of its body straight through.
            var buffered = (int)Math.Min(request.Length, toSend);
            await to.WriteAsync(request[..buffered], stop.Token);
            var left = toSend - buffered;
            while (left > 0)
            {
                var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), stop.Token);
                if (read == 0)
                    return;
                await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
                left -= read;
            }

            if (holdThis)
            {
                await to.FlushAsync(stop.Token);
                held.TrySetResult(lines[0]);
                await Task.Delay(Timeout.Infinite, stop.Token);
            }

            var rest = pending.Length - buffered;
            var next = new MemoryStream();
            if (rest > 0 && toSend <= request.Length)
                next.Write(pending.GetBuffer(), buffered, (int)rest);
            pending = next;
        }
    }

    private static int IndexOfHeaderEnd(MemoryStream pending)
    {
        var index = pending.GetBuffer().AsSpan(0, (int)pending.Length).IndexOf("\r\n\r\n"u8);
        return index < 0 ? -1 : index + 4;
    }
}
