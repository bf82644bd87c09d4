using System.Collections.Concurrent;
using Ferry.Engine;

namespace Ferry.WebFetch;

/// <summary>
/// Fetches file://, jar:file://ARCHIVE!/ENTRY and http(s):// addresses into memory. The work runs
/// on the thread pool and each result is handed to the main thread through <see cref="IMainThread"/>.
/// HTTP requests go through an <see cref="HttpConnectionPool"/>, given (and then shared with other
/// clients) or made and owned here; disposing the fetcher fails the fetches still running.
/// Every timeout runs on the <see cref="TimeProvider"/> it is given.
/// </summary>
public sealed class WebFetcher : IWebFetch, IDisposable
{
    /// <summary>Redirects followed for one fetch; one more fails it as a redirect loop.</summary>
    public const int MaxRedirects = Redirects.Most;

    private readonly IMainThread mainThread;
    private readonly HttpConnectionPool connections;
    private readonly HttpConnectionPool? ownConnections;
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, Task<FetchOutcome>> ahead = new(StringComparer.Ordinal);

    /// <param name="mainThread">Where results are published.</param>
    /// <param name="time">The clock of the idle timeout, and of the connect timeout of a pool made here.</param>
    /// <param name="limits">Timeouts and size cap; <see cref="FetchLimits.Default"/> when not given.</param>
    /// <param name="connections">
    /// A pool shared with other clients, which stays open when the fetcher is disposed; its own connect
    /// timeout and clock then apply instead of <see cref="FetchLimits.ConnectTimeout"/>. None: the
    /// fetcher makes a pool of its own.
    /// </param>
    public WebFetcher(IMainThread mainThread, TimeProvider time, FetchLimits? limits = null, HttpConnectionPool? connections = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(time);
        this.mainThread = mainThread;
        this.time = time;
        Limits = limits ?? FetchLimits.Default;
        if (Limits.ConnectTimeout <= TimeSpan.Zero || Limits.IdleTimeout <= TimeSpan.Zero || Limits.SizeCap < 0)
            throw new ArgumentOutOfRangeException(nameof(limits), Limits, "Fetch timeouts must be positive and the size cap must not be negative.");
        if (connections is null)
        {
            ownConnections = new HttpConnectionPool(time, Limits.ConnectTimeout);
            connections = ownConnections;
        }
        this.connections = connections;
        // The idle timeout replaces a whole-request timeout, which would cut off large, slow but healthy transfers.
        http = new HttpClient(connections.Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public FetchLimits Limits { get; }

    public FetchRequest CreateGet(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new FetchRequest(this, address);
    }

    /// <summary>
    /// Starts fetching <paramref name="address"/> now, on the thread pool, for a request that is
    /// made later: the first request for exactly this address that starts takes this fetch instead
    /// of a fetch of its own, and its result is published as its own would be. Meant for files a
    /// shell knows it reads at start (its packaged libraries), fetched while its window opens. The
    /// returned task gives the body, or null when the fetch failed (the request then fails the
    /// same way); it never faults. Any thread.
    /// </summary>
    public Task<byte[]?> Prefetch(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return BodyOf(ahead.GetOrAdd(address, a => Task.Run(() => FetchAsync(a))));

        static async Task<byte[]?> BodyOf(Task<FetchOutcome> fetching)
        {
            var outcome = await fetching.ConfigureAwait(false);
            return outcome.Status == FetchStatus.Success ? outcome.Body : null;
        }
    }

    public void Dispose()
    {
        if (closing.IsCancellationRequested)
            return;
        closing.Cancel();
        http.Dispose();
        ownConnections?.Dispose();
    }

    internal void Run(FetchRequest request, FetchOperation operation)
    {
        _ = Task.Run(async () =>
        {
            var outcome = ahead.TryRemove(request.Address, out var early)
                ? await early.ConfigureAwait(false)
                : await FetchAsync(request.Address).ConfigureAwait(false);
            mainThread.Post(() => request.Publish(outcome, operation));
        });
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
                "http" or "https" => await HttpSource.GetAsync(http, connections, time, address, uri, Limits, closing.Token).ConfigureAwait(false),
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
