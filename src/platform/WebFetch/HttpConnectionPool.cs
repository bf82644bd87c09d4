using System.Net;
using System.Net.Sockets;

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
        handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            SslOptions = { RemoteCertificateValidationCallback = Certificates.Check },
        };
    }

    /// <summary>The shared handler; clients made on it must not dispose it.</summary>
    public HttpMessageHandler Handler => handler;

    public TimeSpan ConnectTimeout { get; }

    /// <summary>Why the last certificate of each host was refused.</summary>
    internal CertificateChecks Certificates { get; } = new();

    /// <summary>Closes every pooled connection; requests still running on them fail.</summary>
    public void Dispose() => handler.Dispose();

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
