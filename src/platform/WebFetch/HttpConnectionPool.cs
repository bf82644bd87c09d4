using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Ferry.WebFetch;

/// <summary>
/// The HTTP connections of a process: one handler whose pool every HTTP client of the shell may
/// share (web fetch and content transfers alike), so that requests to the same server reuse the
/// same connections. The handler follows no redirects and decompresses nothing: each caller follows
/// redirects itself, within its own bounds, and sees the bytes as the server sent them. Server
/// certificates are checked as the system does. Whoever makes the pool disposes it, after every
/// client that uses it.
/// </summary>
public sealed class HttpConnectionPool : IDisposable
{
    private readonly SocketsHttpHandler handler;

    /// <param name="time">The clock of the connect timeout.</param>
    /// <param name="connectTimeout">How long opening a TCP connection may take; the callers' idle timeouts cover the TLS handshake.</param>
    public HttpConnectionPool(TimeProvider time, TimeSpan connectTimeout)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (connectTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(connectTimeout), connectTimeout, "The connect timeout must be positive.");
        ConnectTimeout = connectTimeout;
        handler = NewHandler(Connector.Within(connectTimeout, time));
        handler.SslOptions.RemoteCertificateValidationCallback = Certificates.Check;
        Pools.Add(handler, this);
    }

    /// <summary>The pools by their handlers, for a client that was given only the handler.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HttpMessageHandler, HttpConnectionPool> Pools = new();

    /// <summary>
    /// Why the pool whose handler is <paramref name="handler"/> refused the last certificate of
    /// <paramref name="host"/>; null when it refused none, or the handler is no pool's. The check
    /// that refuses a certificate leaves the handshake's exception with no reason of its own.
    /// </summary>
    internal static string? CertificateRefusal(HttpMessageHandler handler, string host) =>
        Pools.TryGetValue(handler, out var pool) ? pool.Certificates.RefusalFor(host) : null;

    private static SocketsHttpHandler NewHandler(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> connect) => new()
    {
        ConnectCallback = connect,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>The shared handler; clients made on it must not dispose it.</summary>
    public HttpMessageHandler Handler => handler;

    public TimeSpan ConnectTimeout { get; }

    /// <summary>Why the last certificate of each host was refused.</summary>
    internal CertificateChecks Certificates { get; } = new();

    /// <summary>Closes every pooled connection; requests still running on them fail.</summary>
    public void Dispose() => handler.Dispose();

    /// <summary>
    /// Runs the HTTP stack's code for a conditional request once, on the thread pool, so that the
    /// requests of this process do not meet it for the first time: two GETs with an If-None-Match
    /// go to a handler made like this pool's, over one connection that never leaves the process
    /// (see <see cref="CannedAnswerStream"/>), and each is answered 304. The second is the first
    /// request on a reused connection, whose code differs from a new connection's. Nothing is sent
    /// to any server, and this pool's connections are not touched. The task never faults.
    /// </summary>
    public Task WarmUpAsync() => Task.Run(async () =>
    {
        try
        {
            await WarmUpExchangeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Only warming, which a start may wait for: the requests of the process meet the same
            // code cold, and work all the same.
        }
    });

    /// <summary>What <see cref="WarmUpAsync"/> runs; answers the connections it opened, one when the second request reused the first one's.</summary>
    internal static async Task<int> WarmUpExchangeAsync()
    {
        var connections = 0;
        using var warming = NewHandler((_, _) =>
        {
            Interlocked.Increment(ref connections);
            return ValueTask.FromResult<Stream>(new CannedAnswerStream(NotModified));
        });
        using var client = new HttpClient(warming, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        // A cancellable token, as every request of the shell has one: the stack registers it per request.
        using var cancel = new CancellationTokenSource();
        for (var i = 0; i < 2; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, WarmUpAddress);
            request.Headers.IfNoneMatch.Add(WarmUpTag);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        }
        return connections;
    }

    /// <summary>The address of the warm-up's requests: reserved, so that it can never name a real server.</summary>
    private static readonly Uri WarmUpAddress = new("http://warm-up.invalid/catalogue.json");

    private static readonly EntityTagHeaderValue WarmUpTag = new("\"warm-up\"");

    private static readonly byte[] NotModified = Encoding.ASCII.GetBytes(
        "HTTP/1.1 304 Not Modified\r\nDate: Thu, 01 Jan 2026 00:00:00 GMT\r\nLast-Modified: Thu, 01 Jan 2026 00:00:00 GMT\r\nConnection: keep-alive\r\nETag: \"warm-up\"\r\n\r\n");
}
