/*
 * Fetches over HTTP and checks the status, error and body, with a LoopbackServer handler writing
 * the response by hand except where the port is meant to be closed. Control goes through
 * Fetching.RunAsync, which builds the fetcher, starts a GET and polls until it is done. The two
 * timing tests replace system time with a fake clock: the stalled one moves it on each poll, the
 * slow one moves it from the server's handler, so neither sits through a real timeout.
 * WatchedClock keeps that handler in step by signalling when the fetch has set its idle timer
 * again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.WebFetch.Tests;

public sealed class HttpFetchTests
{
    /// <summary>
    /// The size cap test uses these limits as they stand; the timing tests keep the cap of 1000
    /// bytes but put in their own idle timeout.
    /// </summary>
    private static readonly FetchLimits Tight = FetchLimits.Default with { IdleTimeout = TimeSpan.FromMilliseconds(300), SizeCap = 1000 };

    [Fact]
    public async Task Gets_the_body()
    {
        // The cast wraps after 255, so the bytes repeat 0 to 255 and the last run stops at 223. A
        // lost or reordered piece shows up unless it shifts the pattern by a multiple of 256.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            await LoopbackServer.WriteHeadAsync(stream, "200 OK", $"Content-Length: {body.Length}\r\n", cancel);
            await stream.WriteAsync(body, cancel);
        });

        var request = await Fetching.RunAsync(server.BaseAddress + "/bundles/a.zip");

        Assert.Equal(FetchStatus.Success, request.Status);
        Assert.Equal("", request.Error);
        Assert.Equal(body, request.Body);
    }

    [Theory]
    [InlineData("404 Not Found", "HTTP 404 Not Found")]
    [InlineData("503 Service Unavailable", "HTTP 503 Service Unavailable")]
    public async Task An_error_status_is_a_protocol_error(string statusLine, string why)
    {
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            await LoopbackServer.WriteHeadAsync(stream, statusLine, "Content-Length: 9\r\n", cancel);
            // The nine bytes match the declared length, so the response is well formed and the
            // status alone makes it fail. The text must not reach request.Body.
            await stream.WriteAsync("not here."u8.ToArray(), cancel);
        });
        var address = server.BaseAddress + "/catalog.json";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ProtocolError, request.Status);
        Assert.Equal($"Cannot fetch {address}: {why}", request.Error);
        Assert.Empty(request.Body);
    }

    [Fact]
    public async Task A_closed_port_is_connection_refused()
    {
        // Port 0 lets the system pick a free port. Starting the listener fixes the number, and
        // stopping it leaves that port with nobody listening.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var address = $"http://127.0.0.1:{port}/catalog.json";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ConnectionError, request.Status);
        Assert.Equal($"Cannot fetch {address}: connection refused", request.Error);
    }

    /// <summary>
    /// The first framing announces 5000 bytes, so it can be refused from the headers. The others
    /// give no total in advance, and the excess shows only by counting what arrives.
    /// </summary>
    public static TheoryData<string, string> OversizedResponses => new()
    {
        { "declared", "Content-Length: 5000\r\n" },
        { "undeclared, ends with the connection", "" },
        { "chunked", "Transfer-Encoding: chunked\r\n" },
    };

    [Theory]
    [MemberData(nameof(OversizedResponses))]
    public async Task A_body_over_the_size_cap_is_a_data_error(string framing, string headers)
    {
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            await LoopbackServer.WriteHeadAsync(stream, "200 OK", headers, cancel);
            var block = new byte[500];
            // Ten blocks of 500 bytes make 5000, five times the cap. The fetch may hang up midway;
            // the write then fails and LoopbackServer swallows the exception.
            for (var i = 0; i < 10; i++)
            {
                // A chunk is its size in hex, a line break, the data and another line break, so
                // each block here starts with 1f4 for 500. A chunk of size 0 ends the body.
                if (headers.Contains("chunked", StringComparison.Ordinal))
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{block.Length:x}\r\n"), cancel);
                await stream.WriteAsync(block, cancel);
                if (headers.Contains("chunked", StringComparison.Ordinal))
                    await stream.WriteAsync("\r\n"u8.ToArray(), cancel);
            }
            if (headers.Contains("chunked", StringComparison.Ordinal))
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
        });
        var address = server.BaseAddress + "/big";

        var request = await Fetching.RunAsync(address, Tight);

        Assert.True(request.Status == FetchStatus.DataError, $"{framing}: {request.Status} {request.Error}");
        Assert.StartsWith($"Cannot fetch {address}: ", request.Error, StringComparison.Ordinal);
        Assert.Contains("over the size cap of 1000 bytes", request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_that_stalls_hits_the_idle_timeout(bool sendHeadersFirst)
    {
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            if (sendHeadersFirst)
            {
                await LoopbackServer.WriteHeadAsync(stream, "200 OK", "Content-Length: 100\r\n", cancel);
                await stream.WriteAsync(new byte[10], cancel);
            }
            // Holds the connection open and silent until the server is disposed, so the fetch
            // cannot end through a closed connection and has to give up by itself.
            await Task.Delay(Timeout.Infinite, cancel);
        });
        var address = server.BaseAddress + "/stall";
        var clock = new FakeTimeProvider();

        // The clock gains one second per poll, and polls are about 5 ms apart, so the 30 s timeout
        // is reached after some 30 polls.
        var request = await Fetching.RunAsync(address, Tight with { IdleTimeout = TimeSpan.FromSeconds(30) }, clock, () => clock.Advance(TimeSpan.FromSeconds(1)));

        Assert.Equal(FetchStatus.ConnectionError, request.Status);
        Assert.Equal($"Cannot fetch {address}: nothing received for 30 s (idle timeout)", request.Error);
        Assert.Empty(request.Body);
    }

    [Fact]
    public async Task A_slow_server_that_keeps_sending_is_not_cut_off()
    {
        // Each byte comes 2 s after the one before, 16 s in all, against an idle timeout of 3 s. The
        // clock moves only once the fetch has taken the byte, so a loaded machine cannot stretch a gap.
        var idleTimeout = TimeSpan.FromSeconds(3);
        // The clock needs the same value as the fetch's limits, because it recognises the idle
        // timer by its due time. With different values no signal would come and the handler would
        // time out.
        var clock = new WatchedClock(idleTimeout);
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            await LoopbackServer.WriteHeadAsync(stream, "200 OK", "Content-Length: 8\r\n", cancel);
            // Uses up the signal caused by the headers. Left over, it would satisfy the wait after
            // the first byte, and the clock could move before that byte was taken.
            await clock.IdleTimerSetAsync(cancel);
            for (var i = 0; i < 8; i++)
            {
                await stream.WriteAsync(new[] { (byte)i }, cancel);
                await stream.FlushAsync(cancel);
                await clock.IdleTimerSetAsync(cancel);
                // If arriving bytes did not restart the timer, the second step would bring the
                // clock to 4 s, past the 3 s timeout, and the fetch would fail.
                clock.Fake.Advance(TimeSpan.FromSeconds(2));
            }
        });

        var request = await Fetching.RunAsync(server.BaseAddress + "/slow", Tight with { IdleTimeout = idleTimeout }, clock);

        Assert.Equal(FetchStatus.Success, request.Status);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 }, request.Body);
    }

    /// <summary>A test clock that tells when a timer is set to the idle timeout, as the fetch does whenever bytes arrive.</summary>
    private sealed class WatchedClock(TimeSpan idleTimeout) : TimeProvider
    {
        private readonly TimeSpan idleTimeout = idleTimeout;
        /// <summary>
        /// Starts at zero and counts releases, so a signal that comes before the handler waits for
        /// it is kept.
        /// </summary>
        private readonly SemaphoreSlim idleTimerSet = new(0);

        public FakeTimeProvider Fake { get; } = new();

        /// <summary>
        /// Elapsed time is computed from timestamps and this frequency, so both have to come from
        /// the same fake clock.
        /// </summary>
        public override long TimestampFrequency => Fake.TimestampFrequency;

        public override DateTimeOffset GetUtcNow() => Fake.GetUtcNow();

        public override long GetTimestamp() => Fake.GetTimestamp();

        /// <summary>
        /// The fake clock owns the real timer and fires the callback when advanced; the wrapper is
        /// there to see calls to Change. The due time given at creation raises no signal.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            new Watched(Fake.CreateTimer(callback, state, dueTime, period), this);

        public async Task IdleTimerSetAsync(CancellationToken cancel)
        {
            // Bounded, so a fetch that never reads fails the test instead of hanging it.
            if (!await idleTimerSet.WaitAsync(TimeSpan.FromSeconds(30), cancel))
                throw new TimeoutException("the fetch never set its idle timer again");
        }

        private sealed class Watched(ITimer inner, WatchedClock clock) : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                // The inner timer is changed before the signal goes out, so the clock step that
                // the signal allows is measured against the new due time.
                var changed = inner.Change(dueTime, period);
                if (dueTime == clock.idleTimeout)
                    clock.idleTimerSet.Release();
                return changed;
            }

            public void Dispose() => inner.Dispose();

            public ValueTask DisposeAsync() => inner.DisposeAsync();
        }
    }
}
