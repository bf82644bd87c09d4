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
    /// The sum of <paramref name="sizes"/>, overflow checked, in a plain loop: the framework's sum of
    /// longs is vectorised generic code that a start would compile first, for milliseconds.
    /// </summary>
    private static long Total(long[] sizes)
    {
        var total = 0L;
        foreach (var size in sizes)
            total = checked(total + size);
        return total;
    }

    /// <summary>
    /// The bytes each bundle really costs to fetch, in order: the ranges its plan leaves to fetch
    /// when the cache holds chunks of it, else its whole length. Fetches and keeps the chunk indexes
    /// this needs; a bundle whose index cannot be had counts whole.
    /// </summary>
    private async Task<long[]> SizesToFetchAsync(IReadOnlyList<BundleRef> missing, CancellationToken cancel)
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
