namespace Ferry.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Bundles smaller than this are fetched whole: the index request and the plan would cost more
    /// than the few chunks of such a bundle could save.
    /// </summary>
    private const long DeltaWorthFrom = 64 * 1024;

    private DeltaTransfer? deltaTransfer;

    /// <summary>Chunk reuse needs Range requests: only an HTTP source has it; a folder is read whole.</summary>
    private DeltaTransfer? Delta => source is HttpContentSource http ? deltaTransfer ??= new DeltaTransfer(cache, http) : null;

    /// <summary>
    /// The bytes each bundle really costs to fetch, in order: the ranges its plan leaves to fetch
    /// when the cache holds chunks of it, else its whole length. Fetches and keeps the chunk indexes
    /// this needs; a bundle whose index cannot be had counts whole.
    /// </summary>
    private async Task<long[]> SizesToFetchAsync(IReadOnlyList<BundleRef> missing, CancellationToken cancel)
    {
        var sizes = missing.Select(b => b.Length).ToArray();
        if (Delta is not { } delta || missing.All(b => b.Chunks is null || b.Length < DeltaWorthFrom))
            return sizes;
        var held = delta.HeldChunks(except: "");
        for (var i = 0; i < missing.Count; i++)
        {
            if (missing[i].Length < DeltaWorthFrom)
                continue;
            try
            {
                if (await delta.PlanAsync(missing[i], held, cancel) is { ReusedBytes: > 0 } plan)
                    sizes[i] = plan.FetchBytes;
            }
            catch (ContentException e) when (e.IsTransient)
            {
                // The server is out of reach for now: the size counts the bundle whole, and the download retries.
            }
        }
        return sizes;
    }

    /// <summary>
    /// Adds to <paramref name="keep"/> the bundles of the catalogue being replaced whose successor
    /// (same id, other bytes, with a chunk index) is not yet in the cache: the successor reuses
    /// their chunks, and the next prune after it is committed lets them go.
    /// </summary>
    private IReadOnlySet<string> WithPredecessors(IReadOnlySet<string> keep, TrustedCatalogue? replaced, TrustedCatalogue accepted)
    {
        if (replaced is null)
            return keep;
        HashSet<string>? more = null;
        foreach (var bundle in accepted.Catalogue.Bundles)
        {
            if (bundle.Chunks is not null && replaced.Catalogue.FindBundle(bundle.Id) is { } before && before.Sha256 != bundle.Sha256
                && !keep.Contains(before.Sha256) && !File.Exists(cache.ObjectPath(bundle.Sha256)))
                (more ??= new HashSet<string>(keep, StringComparer.Ordinal)).Add(before.Sha256);
        }
        return more ?? keep;
    }

    /// <summary>One attempt at the bundle from reused chunks and ranges; false when the whole file is to be fetched instead.</summary>
    private async Task<bool> TryDeltaAsync(BundleRef bundle, Action<long> fetched, CancellationToken cancel)
    {
        if (Delta is not { } delta || bundle.Chunks is null || bundle.Length < DeltaWorthFrom)
            return false;
        var outcome = await delta.TryTransferAsync(bundle, fetched, cancel);
        if (outcome == DeltaTransfer.Outcome.FellBack)
            log?.Info($"Bundle '{bundle.Id}' from {source.Describe(bundle.RelativeUrl)}: the server's chunk ranges could not build it; fetching it whole.");
        return outcome == DeltaTransfer.Outcome.Committed;
    }
}
