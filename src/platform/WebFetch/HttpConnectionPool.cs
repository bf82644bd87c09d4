using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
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
    private readonly TimeProvider time;
    private readonly SocketsHttpHandler handler;

    /// <param name="time">The clock of the connect timeout.</param>
    /// <param name="connectTimeout">How long opening a TCP connection may take; the callers' idle timeouts cover the TLS handshake.</param>
    public HttpConnectionPool(TimeProvider time, TimeSpan connectTimeout)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (connectTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(connectTimeout), connectTimeout, "The connect timeout must be positive.");
        this.time = time;
        ConnectTimeout = connectTimeout;
        handler = NewHandler(ConnectAsync);
        handler.SslOptions.RemoteCertificateValidationCallback = Certificates.Check;
    }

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

    /// <summary>
    /// Opens the TCP connection within the connect timeout, measured on the pool's clock. Running out
    /// of time throws a <see cref="TimeoutException"/>, which the handler hands on inside its
    /// <see cref="HttpRequestException"/>.
    /// </summary>
    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        using var timeout = new CancellationTokenSource(ConnectTimeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
#pragma warning disable CA2000 // The stream returned owns the socket; every failure disposes it below.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
#pragma warning restore CA2000
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, either.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {ConnectTimeout.TotalSeconds:0.###} s (connect timeout)", e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
