using System.Net;
using System.Net.Sockets;
using Ferry.Engine;

namespace Ferry.WebFetch;

/// <summary>
/// Fetches file://, jar:file://ARCHIVE!/ENTRY and http(s):// addresses into memory. The work runs
/// on the thread pool and each result is handed to the main thread through <see cref="IMainThread"/>.
/// One instance holds one HTTP connection pool; disposing it fails the fetches still running.
/// Every timeout runs on the <see cref="TimeProvider"/> it is given.
/// </summary>
public sealed class WebFetcher : IWebFetch, IDisposable
{
    private readonly IMainThread mainThread;
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    private readonly CertificateChecks certificates = new();
    private readonly TimeProvider time;

    /// <param name="mainThread">Where results are published.</param>
    /// <param name="time">The clock of the connect and idle timeouts.</param>
    /// <param name="limits">Timeouts and size cap; <see cref="FetchLimits.Default"/> when not given.</param>
    public WebFetcher(IMainThread mainThread, TimeProvider time, FetchLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(time);
        this.mainThread = mainThread;
        this.time = time;
        Limits = limits ?? FetchLimits.Default;
        if (Limits.ConnectTimeout <= TimeSpan.Zero || Limits.IdleTimeout <= TimeSpan.Zero || Limits.SizeCap < 0)
            throw new ArgumentOutOfRangeException(nameof(limits), Limits, "Fetch timeouts must be positive and the size cap must not be negative.");
#pragma warning disable CA2000 // The client below owns the handler and disposes it with itself.
        var handler = new SocketsHttpHandler
        {
            // The TCP connect is timed on the injected clock; the idle timeout covers the TLS handshake.
            ConnectCallback = ConnectAsync,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            SslOptions = { RemoteCertificateValidationCallback = certificates.Check },
        };
#pragma warning restore CA2000
        // The idle timeout replaces a whole-request timeout, which would cut off large, slow but healthy transfers.
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public FetchLimits Limits { get; }

    public FetchRequest CreateGet(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new FetchRequest(this, address);
    }

    public void Dispose()
    {
        if (closing.IsCancellationRequested)
            return;
        closing.Cancel();
        http.Dispose();
    }

    internal void Run(FetchRequest request, FetchOperation operation)
    {
        _ = Task.Run(async () =>
        {
            var outcome = await FetchAsync(request.Address).ConfigureAwait(false);
            mainThread.Post(() => request.Publish(outcome, operation));
        });
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        using var timeout = new CancellationTokenSource(Limits.ConnectTimeout, time);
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
            throw new TimeoutException($"No connection to {context.DnsEndPoint.Host} within {Limits.ConnectTimeout.TotalSeconds:0.###} s.", e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task<FetchOutcome> FetchAsync(string address)
    {
        try
        {
            if (closing.IsCancellationRequested)
                return FetchOutcome.Failure(FetchStatus.ConnectionError, $"Cannot fetch {address}: the fetcher was closed");
            if (address.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
                return await LocalSource.ReadJarAsync(address, Limits.SizeCap, closing.Token).ConfigureAwait(false);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
                return FetchOutcome.Failure(FetchStatus.ConnectionError, $"Cannot fetch {address}: not an absolute address");
            return uri.Scheme switch
            {
                "file" => await LocalSource.ReadFileAsync(address, uri, Limits.SizeCap, closing.Token).ConfigureAwait(false),
                "http" or "https" => await HttpSource.GetAsync(http, certificates, time, address, uri, Limits, closing.Token).ConfigureAwait(false),
                _ => FetchOutcome.Failure(FetchStatus.ConnectionError,
                    $"Cannot fetch {address}: unknown scheme {uri.Scheme} (file, jar:file, http and https are supported)"),
            };
        }
        catch (Exception e) when (closing.IsCancellationRequested)
        {
            return FetchOutcome.Failure(FetchStatus.ConnectionError, $"Cannot fetch {address}: the fetcher was closed ({e.Message})");
        }
        catch (Exception e)
        {
            // Each source maps the failures it expects; anything else still ends the request instead of leaving it running forever.
            return FetchOutcome.Failure(FetchStatus.ConnectionError, $"Cannot fetch {address}: {e.GetType().Name}: {e.Message}");
        }
    }
}
