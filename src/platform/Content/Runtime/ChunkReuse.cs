using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// Bundles built from the chunks the cache holds and ranges of the source: the plans by which a
/// size check counts what a download costs, and the transfers that go by them. Any thread.
/// </summary>
internal sealed class ChunkReuse(ContentSettings settings, ContentCache cache, ContentSource source, Retrying retrying, TimeProvider clock, ILog? log)
{
    /// <summary>
    /// Bundles smaller than this are fetched whole: the index request and the plan would cost more
    /// than the few chunks of such a bundle could save.
    /// </summary>
    private const long DeltaWorthFrom = 64 * 1024;

    private DeltaTransfer? deltaTransfer;

    /// <summary>
    /// The bytes a size check counted for bundles it planned from reused chunks, by SHA-256: a
    /// transfer of one of them that cannot go by its plan does not fetch the whole file instead.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> deltaCounted = new(StringComparer.Ordinal);

    /// <summary>Chunk reuse needs a source that sends ranges; from one that cannot (a folder, mirrors) a bundle is read whole.</summary>
    private DeltaTransfer? Delta => source.Ranges is { } ranges ? deltaTransfer ??= new DeltaTransfer(cache, ranges, settings.Transfers, clock, retrying, line => log?.Info(line)) : null;

    /// <summary>
    /// The bytes each bundle really costs to fetch, in order: the ranges its plan leaves to fetch
    /// when the cache holds chunks of it, else its whole length. Fetches and keeps the chunk indexes
    /// this needs, and none while the cache holds no bundle a chunk could come from; a bundle whose
    /// index cannot be had counts whole. A bundle that is missing never
    /// counts as held unless the cache's bytes were found to make it (see <see cref="DeltaTransfer.PlanAsync"/>).
    /// </summary>
    public async Task<long[]> SizesToFetchAsync(IReadOnlyList<BundleRef> missing, CancellationToken cancel)
    {
        // Plain loops, and the delta transfer only touched when a bundle could use it: a plan with
        // nothing to fetch, as a warm start's is, would otherwise compile and load that code for nothing.
        var sizes = new long[missing.Count];
        var worthPlanning = false;
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = missing[i].Length;
            worthPlanning |= missing[i].Chunks is not null && missing[i].Length >= DeltaWorthFrom;
        }
        if (!worthPlanning || Delta is not { } delta)
            return sizes;
        var held = delta.HeldChunks(except: "");
        for (var i = 0; i < missing.Count; i++)
        {
            if (missing[i].Length < DeltaWorthFrom)
                continue;
            // An index that cannot be had leaves the bundle counted whole, and fetched so.
            if (await delta.PlanAsync(missing[i], held, cancel) is { ReusedBytes: > 0 } plan)
            {
                sizes[i] = plan.FetchBytes;
                deltaCounted[missing[i].Sha256] = plan.FetchBytes;
            }
            else
            {
                deltaCounted.TryRemove(missing[i].Sha256, out _);
            }
        }
        delta.NoteUnfetched(missing.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal));
        return sizes;
    }

    /// <summary>
    /// One attempt at the bundle from reused chunks and ranges; false when the whole file is to be
    /// fetched instead. When a size check counted the bundle's ranges (what the player consented
    /// to and the bar shows) and they cannot build it, the whole file is not pulled in their place:
    /// the download stops, nothing more fetched, and the next size check counts the bundle whole.
    /// </summary>
    public async Task<bool> TryTransferAsync(BundleRef bundle, Action<long> fetched, CancellationToken cancel)
    {
        if (Delta is not { } delta || bundle.Chunks is null || bundle.Length < DeltaWorthFrom)
            return false;
        var (outcome, why) = await delta.TryTransferAsync(bundle, fetched, cancel);
        if (outcome != DeltaTransfer.Outcome.FellBack)
            return outcome == DeltaTransfer.Outcome.Committed;
        var url = source.Describe(bundle.RelativeUrl);
        if (deltaCounted.TryRemove(bundle.Sha256, out var planned))
            throw new ContentException(ContentFailureKind.ServerError, $"Bundle '{bundle.Id}' from {url} could not be built from reused chunks: {why}. Fetching it whole takes {bundle.Length} bytes where the download size counted {planned}, so the download stopped there; the download size now counts it whole, and a retry fetches it.");
        log?.Info($"Bundle '{bundle.Id}' from {url}: {why}; fetching it whole.");
        return false;
    }
}
