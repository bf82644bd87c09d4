/*
 * Composes the Player's services against a small loopback HTTP server and counts TCP connections
 * to show that content requests and web fetches use one pool. The requests run one after the
 * other, because two at once could rightly open a second connection. PumpUntil drains the
 * main-thread queue while waiting, as no frame loop runs here. The server works concurrently with
 * the test, so its counters and paths are shared through Interlocked, Volatile and a
 * ConcurrentQueue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ferry.Engine;
using Ferry.WebFetch;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>The Player's web fetch and content system go out over one connection pool.</summary>
public sealed class ConnectionSharingTests
{
    [Fact]
    public async Task A_content_request_and_a_web_fetch_to_one_server_share_one_connection_which_closes_with_the_services()
    {
        await using var server = new KeepAliveServer();
        using var cache = new TempFolder();
        var log = new InMemoryLog();
        var packaged = PlayerRun.Packaged;
        var shell = ShellSettings.Load(Path.Combine(packaged, "shell.json"), PlayerRun.Folder);
        var application = new ShellApplication(packaged, shell.Title);
        var core = new ShellEngine(log, application);
        var options = new PlayerOptions { Headless = true, Content = server.BaseAddress + "/", Cache = cache.Path };
        var services = ShellLauncher.ComposeServices(options, shell, packaged, core, application, log, TimeProvider.System);
        try
        {
            // The server answers the catalogue with 404; the update only has to finish, and its
            // outcome is not checked.
            var update = services.Content.UpdateCatalogues(autoReleaseHandle: false);
            await PumpUntil(core, () => update.IsDone, "the catalogue update");
            var fetch = services.Fetch.CreateGet(server.BaseAddress + "/notice.txt");
            var fetching = fetch.Start();
            await PumpUntil(core, () => fetching.IsDone, "the web fetch");

            Assert.Equal(FetchStatus.Success, fetch.Status);
            Assert.Equal("notice"u8.ToArray(), fetch.Body);
            Assert.Contains("/catalogue.json", server.Paths);
            Assert.Contains("/notice.txt", server.Paths);
            // Both paths were seen above, so a count of 1 means the second request reused the
            // first one's connection.
            Assert.Equal(1, server.Connections);
        }
        finally
        {
            // Runs even when an assertion fails, and has to come before the wait below, which
            // expects the server to see the close.
            services.Dispose();
        }

        // Disposing the services closes the pool, and with it the connection it kept.
        await PumpUntil(core, () => server.Closed == 1, "the pooled connection to close");
    }

    private static async Task PumpUntil(ShellEngine core, Func<bool> done, string what)
    {
        // A bound on polls rather than on time, so that a hang fails the test instead of holding it.
        for (var polls = 0; !done(); polls++)
        {
            // With 5 ms between polls, 2000 polls allow at least 10 seconds.
            Assert.True(polls < 2000, $"{what} never happened");
            await Task.Delay(5);
            core.MainThread.Drain();
        }
    }

    /// <summary>
    /// An HTTP/1.1 server on 127.0.0.1 that keeps each connection open for further requests and
    /// counts the connections opened and closed: /notice.txt has a body, everything else is missing.
    /// </summary>
    private sealed class KeepAliveServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; BaseAddress reads the real one, which is
        /// known only after Start.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stopping = new();
        private readonly ConcurrentQueue<string> paths = new();
        private readonly Task accepting;
        private int connections;
        private int closed;

        public KeepAliveServer()
        {
            listener.Start();
            // Has to follow Start, since accepting on a listener that is not started throws. The
            // task is kept so that DisposeAsync can wait for the loop to end.
            accepting = AcceptAsync();
        }

        public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        public int Connections => Volatile.Read(ref connections);

        public int Closed => Volatile.Read(ref closed);

        public IReadOnlyCollection<string> Paths => paths.ToArray();

        public async ValueTask DisposeAsync()
        {
            // Cancelling and stopping both break the pending accept, so the exceptions caught
            // below are the normal way out of the loop.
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
                // Not awaited, so the loop is free at once to accept, and count, a further
                // connection while this one stays open.
                _ = ServeAsync(client);
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    while (await ReadRequestPathAsync(stream, stopping.Token) is { } path)
                    {
                        paths.Enqueue(path);
                        // An empty body doubles as the sign for 404, so a known path must have
                        // content.
                        var body = path == "/notice.txt" ? "notice"u8.ToArray() : [];
                        var status = body.Length > 0 ? "200 OK" : "404 Not Found";
                        // Content-Length, sent even when it is 0, tells the client where the
                        // response ends without a close; the connection could not be reused
                        // otherwise.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\n\r\n"), stopping.Token);
                        await stream.WriteAsync(body, stopping.Token);
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // The test ended with the connection still open.
                    return;
                }
                // Reached only when the client closes between requests. Cancellation and broken
                // connections return earlier, so the server's own shutdown never counts as a
                // close.
                Interlocked.Increment(ref closed);
            }
        }

        /// <summary>The path of the next request on the connection; null once the client has closed it.</summary>
        private static async Task<string?> ReadRequestPathAsync(NetworkStream stream, CancellationToken cancel)
        {
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads one byte at a time so as not to swallow part of the next request. Request
            // bodies are not read, which suits the GET requests used here.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // A read of 0 bytes means the client closed: before the first byte that is a
                // normal end, in the middle of a head it is an error that ServeAsync catches.
                if (await stream.ReadAsync(one, cancel) == 0)
                    return head.Length == 0 ? null : throw new IOException("the client closed in the middle of a request");
                head.Append((char)one[0]);
            }
            // The second word of the request line is the path: "GET /notice.txt HTTP/1.1" gives
            // /notice.txt.
            return head.ToString().Split(' ')[1];
        }
    }
}
