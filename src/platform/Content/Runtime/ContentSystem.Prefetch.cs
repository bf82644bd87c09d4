using Ferry.Engine;

namespace Ferry.Content;

public sealed partial class ContentSystem
{
    /// <summary>How long a catalogue answer fetched ahead stays the answer the next update takes.</summary>
    public static readonly TimeSpan PrefetchFreshFor = TimeSpan.FromSeconds(10);

    private Task<CataloguePrefetch?>? prefetch;

    /// <summary>
    /// Starts, on the thread pool, the catalogue request that the next <see cref="UpdateCatalogues"/>
    /// would make: a shell can make it while its window opens, before the bootstrap asks for the
    /// update. While the initialisation started before this call runs and the cache holds a catalogue,
    /// the request is the one the update makes once that catalogue is trusted (with the ETag stored
    /// beside it), made at once instead of after the catalogue's verification; otherwise it waits for
    /// the initialisation and asks what the update would ask with what it trusted. The next update takes the
    /// answer when it would make the very same request (same validator, same wait for an answer) and
    /// the request began at most <see cref="PrefetchFreshFor"/> before; it then checks the answer
    /// exactly as it checks its own, so nothing is trusted that the update would not trust. A request
    /// ahead that failed, or that no longer fits, is dropped and the update makes its own, as without
    /// one; except that with a verified catalogue at hand, where the update makes exactly one attempt,
    /// a request ahead that found the server unreachable is that attempt: the update fails as it did,
    /// at once, and the shell starts offline instead of waiting a second time for a server that did
    /// not answer. Only the next update can take it; a later call replaces one not yet taken. Any thread.
    /// </summary>
    public void PrefetchCatalogueUpdate()
    {
        var initialised = initialization;
        Volatile.Write(ref prefetch, Task.Run(async () =>
        {
            try
            {
                // The initialisation never faults: its failures are delivered through its handle.
                var request = initialised.IsCompleted ? null : RequestForCachedCatalogue();
                if (request is null)
                {
                    await initialised;
                    request = CatalogueRequestFor(Volatile.Read(ref trusted));
                }
                var started = clock.GetTimestamp();
                try
                {
                    // One attempt: a retry is the update's own request, with its own retries.
                    var asked = request.Value;
                    var answer = await retrying.RunAsync(
                        "catalogue request to " + source.Describe(ContentSource.CatalogueName),
                        settings.Transfers.BundleDeadline,
                        attempt => source.FetchCatalogueAsync(asked.ETag, settings.MaxCatalogueBytes, asked.AnswerWithin, attempt),
                        CancellationToken.None,
                        retries: 0);
                    return new CataloguePrefetch(asked, started, answer, null);
                }
                catch (ContentException e) when (e.Kind == ContentFailureKind.ServerUnreachable && request.Value.AnswerWithin is not null)
                {
                    return new CataloguePrefetch(request.Value, started, null, e);
                }
            }
            catch (Exception)
            {
                // Whatever failed ahead, the update's own request meets again and reports.
                return null;
            }
        }));
    }

    /// <summary>The largest cached bundle whose entries <see cref="WarmUp"/> reads: reading warms code, and a larger one would only cost its hashing twice.</summary>
    public const long WarmUpBundleLimit = 16L * 1024 * 1024;

    /// <summary>
    /// Runs, on the thread pool once the initialisation started before this call is done, the reading
    /// that a start does after its catalogue update, and keeps nothing of it: the lookup of
    /// <paramref name="labels"/> and the check of which of their bundles the cache holds, then the
    /// reading of the entries <paramref name="keys"/> from cached bundles of at most
    /// <see cref="WarmUpBundleLimit"/> bytes, each hashed as a load hashes it, and scenes parsed.
    /// Nothing is handed out, downloaded, reported or logged; the cache is left as that check leaves
    /// it (objects it verified are known as verified for this run). A shell runs it while its window
    /// opens, so that the bootstrap's own planning and loading meet none of that code cold. The
    /// task never faults: whatever fails here, the bootstrap's own calls meet and report.
    /// </summary>
    public Task WarmUp(IReadOnlyList<string> labels, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(labels);
        ArgumentNullException.ThrowIfNull(keys);
        var initialised = initialization;
        return Task.Run(async () =>
        {
            try
            {
                await initialised;
                if (Volatile.Read(ref trusted) is not { } catalogue)
                    return;
                _ = cache.Missing(DistinctBundles(catalogue.Locate(labels, KeyMerge.Union, null).ToArray()));
                foreach (var key in keys)
                {
                    if (catalogue.Find(key) is not { } location || location.Bundles[0] is not { Length: <= WarmUpBundleLimit } own || !cache.HasValid(own))
                        continue;
                    var scene = location.Kind == ContentKind.Scene;
                    var bytes = BundleReader.ReadEntry(cache.ObjectPath(own.Sha256), own, location.InnerPath, scene ? settings.MaxSceneBytes : settings.MaxEntryBytes);
                    if (scene)
                        _ = SceneDocument.Parse(bytes, $"scene '{key}'");
                }
            }
            catch (Exception)
            {
                // Only warming: the bootstrap's own calls meet whatever failed here, and report it.
            }
        });
    }

    /// <summary>
    /// The request of an update with the cached catalogue trusted, as <see cref="CatalogueRequestFor"/>
    /// makes it once the catalogue is verified; null when the cache holds none. Nothing is trusted
    /// from it: an update whose own request differs (that catalogue failed its checks, a packaged one
    /// is newer, the ETag changed) does not take the answer.
    /// </summary>
    private CatalogueRequest? RequestForCachedCatalogue()
    {
        if (!File.Exists(cache.CataloguePath))
            return null;
        var etag = ContentCache.ReadIfExists(cache.CatalogueETagPath) is { Length: > 0 and < 1024 } tag ? System.Text.Encoding.UTF8.GetString(tag) : null;
        return new CatalogueRequest(etag, settings.Transfers.CatalogueAnswerDeadline);
    }

    /// <summary>The answer fetched ahead for exactly <paramref name="request"/>, if one is fresh; null when the update must ask itself.</summary>
    private async Task<CatalogueFetch?> TakePrefetchedAsync(CatalogueRequest request, CancellationToken cancel)
    {
        var pending = Interlocked.Exchange(ref prefetch, null);
        if (pending is null)
            return null;
        var ahead = await pending.WaitAsync(cancel);
        if (ahead is null || ahead.Request != request || clock.GetElapsedTime(ahead.Started) > PrefetchFreshFor)
            return null;
        if (ahead.Unreachable is { } unreachable)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(unreachable);
        return ahead.Answer;
    }

    /// <summary>
    /// The conditional catalogue request an update makes with <paramref name="current"/> trusted: the
    /// stored ETag only describes the cached bytes, so a packaged catalogue in use has none; with a
    /// verified catalogue at hand the server gets a short wait for its answer.
    /// </summary>
    private CatalogueRequest CatalogueRequestFor(TrustedCatalogue? current) =>
        current is null ? new CatalogueRequest(null, null) : new CatalogueRequest(StoredETagOf(current), settings.Transfers.CatalogueAnswerDeadline);

    private readonly record struct CatalogueRequest(string? ETag, TimeSpan? AnswerWithin);

    /// <summary>What the request ahead brought: its answer, or the unreachable server it met.</summary>
    private sealed record CataloguePrefetch(CatalogueRequest Request, long Started, CatalogueFetch? Answer, ContentException? Unreachable);
}
