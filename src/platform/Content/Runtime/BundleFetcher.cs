using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// Brings bundles into the cache: whole, or built from chunks the cache holds and ranges of the
/// source, a few at a time through the transfer slots, with one transfer per bundle however many
/// operations want it, and the tally of what the running downloads have brought. Any thread.
/// </summary>
internal sealed class BundleFetcher : IDisposable
{
    private readonly ContentSettings settings;
    private readonly ContentCache cache;
    private readonly CacheLock cacheLock;
    private readonly ContentSource source;
    private readonly Retrying retrying;
    private readonly ChunkReuse chunks;
    private readonly ReadIndexes readIndexes;
    private readonly ILog? log;
    private readonly CacheSweep sweep;
    private readonly SemaphoreSlim transferSlots;
    private readonly SemaphoreSlim largeTransferSlots;
    private readonly DownloadTally tally = new();
    private readonly object bundleGate = new();
    private readonly Dictionary<string, BundleTransfer> bundlesInFlight = new(StringComparer.Ordinal);

    /// <summary>Parts waiting for their fsync and rename at once, each with its file open.</summary>
    private readonly SemaphoreSlim commitSlots = new(16, 16);

    /// <summary>
    /// The same for small bundles, which are made durable in rounds of all that wait (see
    /// <see cref="FolderSync.AfterWrittenAsync"/>): the more a round takes, the fewer rounds a
    /// download of many small bundles costs.
    /// </summary>
    private readonly SemaphoreSlim smallCommitSlots = new(256, 256);

    public BundleFetcher(ContentSettings settings, ContentCache cache, CacheLock cacheLock, ContentSource source, Retrying retrying, TimeProvider clock, ILog? log, CacheSweep sweep)
    {
        this.settings = settings;
        this.cache = cache;
        this.cacheLock = cacheLock;
        this.source = source;
        this.retrying = retrying;
        chunks = new ChunkReuse(settings, cache, source, retrying, clock, log);
        readIndexes = new ReadIndexes(settings, cache, cacheLock, source, log);
        this.log = log;
        this.sweep = sweep;
        transferSlots = new SemaphoreSlim(settings.Transfers.Parallelism, settings.Transfers.Parallelism);
        var large = Math.Min(settings.Transfers.LargeParallelism, settings.Transfers.Parallelism);
        largeTransferSlots = new SemaphoreSlim(large, large);
    }

    /// <summary>The bytes each bundle really costs to fetch, in order (see <see cref="ChunkReuse.SizesToFetchAsync"/>).</summary>
    public Task<long[]> SizesToFetchAsync(IReadOnlyList<BundleRef> missing, CancellationToken cancel) => chunks.SizesToFetchAsync(missing, cancel);

    /// <summary>What the running downloads have brought of what they want.</summary>
    public TransferProgress Active => tally.Sum();

    /// <summary>The last download that ended.</summary>
    public TransferProgress LastEnded => tally.LastEnded();

    /// <summary>
    /// Brings every missing bundle into the cache, at most <see cref="TransferLimits.Parallelism"/> at
    /// a time, of which at most <see cref="TransferLimits.LargeParallelism"/> larger than <see cref="TransferLimits.SmallBundleBytes"/>.
    /// </summary>
    public async Task DownloadAsync(IReadOnlyList<BundleRef> bundles, ContentOperation operation, CancellationToken cancel)
    {
        // What is missing is known only once no other process is writing: it may bring some of it in.
        using var lease = await cacheLock.WriteAsync(cancel);
        await sweep.ObjectsSweptAsync();
        var missing = cache.Missing(bundles).ToArray();
        var sizes = await chunks.SizesToFetchAsync(missing, cancel);
        var total = Total(sizes);
        var progress = new long[missing.Length];
        var done = 0L;
        operation.SetProgress(0, total);
        if (missing.Length == 0)
            return;
        // A bundle built from reused chunks counts the bytes it fetches, from none.
        var costed = missing.Select((b, i) => sizes[i] == b.Length ? b : b with { Length = sizes[i] }).ToArray();
        var reduced = costed.Where((b, i) => sizes[i] != missing[i].Length).Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        // Many bundles: one pass over the folder instead of a look-up for each one's part.
        var parts = missing.Length > 32 ? cache.PartLengths() : null;
        SpaceCheck.Require(cache, missing, b => parts is null ? HeldInPart(b) : parts.GetValueOrDefault(b.Sha256));
        using var counted = tally.Track(costed, b => reduced.Contains(b.Sha256) ? 0 : parts is null ? HeldInPart(b) : parts.GetValueOrDefault(b.Sha256));

        using var failFast = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var flush = new RecordsFlush(cache);
        var tasks = missing.Select(async (bundle, index) =>
        {
            try
            {
                // A running sum, so that a report costs the same however many bundles there are.
                void Advance(long length)
                {
                    var now = Math.Min(length, sizes[index]);
                    tally.Report(bundle.Sha256, now);
                    operation.SetProgress(Interlocked.Add(ref done, now - Interlocked.Exchange(ref progress[index], now)), total);
                }
                await BringInAsync(bundle, Advance, failFast.Token);
                Advance(sizes[index]);
            }
            catch
            {
                // One failed bundle fails the download; the others stop, and their parts stay for a resume.
                await failFast.CancelAsync();
                throw;
            }
        }).ToArray();
        try
        {
            await Task.WhenAll(tasks);
        }
        catch when (!cancel.IsCancellationRequested)
        {
            var first = tasks.Where(t => t.IsFaulted).Select(t => t.Exception!.InnerException!).FirstOrDefault(e => e is not OperationCanceledException)
                ?? tasks.First(t => t.IsFaulted || t.IsCanceled).Exception?.InnerException
                ?? new ContentException(ContentFailureKind.Cancelled, "The download was cancelled.");
            if (first is ContentException { Kind: ContentFailureKind.DiskFull } content)
                throw new ContentException(ContentFailureKind.DiskFull, $"{content.Message} The download needs {total} bytes in all.", content) { BytesNeeded = SpaceShort(bundles) };
            throw first;
        }
    }

    /// <summary>
    /// One bundle into the cache, with retries. Concurrent requests for the same bundle share one
    /// transfer, so two operations never write the same part, and each sees its progress through
    /// <paramref name="partLength"/>. Returns or throws only once this caller no longer keeps a
    /// transfer running: if it was the last to want the bundle when <paramref name="cancel"/> fired,
    /// the transfer has stopped.
    /// </summary>
    private async Task BringInAsync(BundleRef bundle, Action<long> partLength, CancellationToken cancel)
    {
        while (true)
        {
            BundleTransfer? joined = null;
            BundleTransfer? windingDown = null;
            lock (bundleGate)
            {
                if (bundlesInFlight.TryGetValue(bundle.Sha256, out var running) && !running.Work.IsCompleted)
                {
                    if (running.TryJoin(partLength))
                        joined = running;
                    else
                        windingDown = running;
                }
                else
                {
                    joined = new BundleTransfer(partLength);
                    bundlesInFlight[bundle.Sha256] = joined;
                    var started = joined;
                    started.Run(() => TransferWithRetriesAsync(bundle, started.Report, started.Stopping));
                    _ = started.Ended.ContinueWith(_ =>
                    {
                        lock (bundleGate)
                        {
                            if (bundlesInFlight.TryGetValue(bundle.Sha256, out var current) && current == started)
                                bundlesInFlight.Remove(bundle.Sha256);
                        }
                        started.Dispose();
                    }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                }
            }
            if (windingDown is not null)
            {
                // Every operation that wanted it gave it up and it is stopping: its writer must be gone before another starts.
                await windingDown.Ended.WaitAsync(cancel);
                continue;
            }
            await joined!.WaitAsync(partLength, cancel);
            return;
        }
    }

    private async Task TransferWithRetriesAsync(BundleRef bundle, Action<long> partLength, CancellationToken cancel)
    {
        // The part gives the slot back once its bytes are hashed and written (see TransferSlot).
        var small = bundle.Length <= settings.Transfers.SmallBundleBytes;
        using var slot = TransferSlot.Of(transferSlots, small ? null : largeTransferSlots, small ? smallCommitSlots : commitSlots);
        await slot.HoldAsync(cancel);
        slot.MakeCurrent();
        using var hold = cache.Hold(bundle.Sha256);
        var byChunks = false;
        await retrying.RunAsync<object?>(
            $"download of bundle '{bundle.Id}' from {source.Describe(bundle.RelativeUrl)}",
            settings.Transfers.BundleDeadline,
            async attempt =>
            {
                await slot.HoldAsync(attempt);
                byChunks = true;
                if (await chunks.TryTransferAsync(bundle, partLength, attempt))
                    return null;
                byChunks = false;
                await source.TransferAsync(bundle, cache, partLength, attempt);
                return null;
            },
            cancel,
            // A whole transfer that left more of the part for a resume than there ever was moved the
            // bundle forward; a part built from chunks keeps its own rules of what a resume reuses.
            progress: () => byChunks ? 0 : ResumableInPart(bundle));
    }

    /// <summary>
    /// How much more free space the cache's disk needs for what is still missing, beyond what the
    /// parts kept for a resume already hold; at least 1. Without a reading of the disk, all of it.
    /// </summary>
    private long SpaceShort(IReadOnlyList<BundleRef> bundles)
    {
        var still = cache.Missing(bundles).Sum(b => b.Length - HeldInPart(b));
        try
        {
            return Math.Max(1, still - new DriveInfo(cache.Root).AvailableFreeSpace);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return Math.Max(1, still);
        }
    }

    /// <summary>What the next attempt can resume from: the part's bytes, when the validator a resume needs is beside them.</summary>
    private long ResumableInPart(BundleRef bundle) => File.Exists(cache.ValidatorPath(bundle.Sha256)) ? HeldInPart(bundle) : 0;

    private long HeldInPart(BundleRef bundle)
    {
        var part = new FileInfo(cache.PartPath(bundle.Sha256));
        return part.Exists ? part.Length : 0;
    }

    /// <summary>Reads an entry's bytes of <paramref name="catalogue"/> from its verified bundle, downloading the bundles it needs first if they are missing.</summary>
    public async Task<byte[]> ReadEntryAsync(TrustedCatalogue catalogue, string key, ContentKind? kind, CancellationToken cancel)
    {
        var location = catalogue.Find(key)
            ?? throw new ContentException(ContentFailureKind.InvalidContent, $"There is no entry '{key}' in catalogue v{catalogue.Catalogue.Version}.");
        if (kind is { } wanted && location.Kind != wanted)
            throw new ContentException(ContentFailureKind.InvalidContent, $"There is no {(wanted == ContentKind.Scene ? "scene" : "text")} entry '{key}' in catalogue v{catalogue.Catalogue.Version}: the entry under that key is a {Describe(location.Kind)}, not a {Describe(wanted)}.");
        var own = location.Bundles[0];
        for (var attempt = 0; ; attempt++)
        {
            if (!cache.HasValid(own))
            {
                using var lease = await cacheLock.WriteAsync(cancel);
                await sweep.ObjectsSweptAsync();
                var missing = location.Bundles.Where(b => !cache.HasValid(b)).ToArray();
                SpaceCheck.Require(cache, missing, HeldInPart);
                using var flush = new RecordsFlush(cache);
                foreach (var bundle in missing)
                    await BringInAsync(bundle, _ => { }, cancel);
            }
            var index = await readIndexes.ForReadAsync(own, cancel);
            try
            {
                return BundleReader.ReadEntry(cache.ObjectPath(own.Sha256), own, location.InnerPath, location.Kind == ContentKind.Scene ? settings.MaxSceneBytes : settings.MaxEntryBytes, index);
            }
            catch (ContentException e) when (e.ObjectChanged && attempt == 0)
            {
                // The object was verified earlier in this run and changed on disk since: fetch it once more.
                CacheRepair.MoveAside(cache, own.Sha256, log, e.Message);
            }
        }
    }

    private static string Describe(ContentKind kind) => kind == ContentKind.Scene ? "scene" : "text asset";

    /// <summary>The largest cached bundle whose entries <see cref="WarmUp"/> reads: reading warms code, and a larger one would only cost its hashing twice.</summary>
    public const long WarmUpBundleLimit = 16L * 1024 * 1024;

    /// <summary>
    /// Reads what a start reads of the cache after its update, and keeps nothing of it: the check of
    /// which bundles of <paramref name="labels"/> the cache holds, then the entries <paramref name="keys"/>
    /// from cached bundles of at most <see cref="WarmUpBundleLimit"/> bytes, hashed, and scenes parsed.
    /// </summary>
    public void WarmUp(TrustedCatalogue catalogue, IReadOnlyList<string> labels, IReadOnlyList<string> keys)
    {
        _ = cache.Missing(DistinctBundles(catalogue, catalogue.Locate(labels, KeyMerge.Union, null).ToArray()));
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

    /// <summary>The bundles <paramref name="locations"/> need, each hash once, in the order their bundle lists name them.</summary>
    public static List<BundleRef> DistinctBundles(TrustedCatalogue? trusted, ContentLocation[] locations)
    {
        // Locations of the trusted catalogue are walked by their positions in it.
        if (trusted?.DistinctBundles(locations) is { } fromTrusted)
            return fromTrusted;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Locations of one bundle share their list, so each list needs walking only once.
        var walked = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var bundles = new List<BundleRef>();
        foreach (var location in locations)
        {
            var list = location.Bundles;
            if (!walked.Add(list))
                continue;
            for (var i = 0; i < list.Count; i++)
            {
                var bundle = list[i];
                // Checked once per distinct hash: many locations share their bundles.
                if (!seen.Add(bundle.Sha256))
                    continue;
                if (!Catalogue.IsSha256Hex(bundle.Sha256))
                    throw new ContentException(ContentFailureKind.InvalidContent, $"Location '{location.Key}'' names bundle '{bundle.Id}' with hash '{bundle.Sha256}', which is not a lower-case hex SHA-256.");
                bundles.Add(bundle);
            }
        }
        return bundles;
    }

    /// <summary>
    /// The sum of <paramref name="sizes"/>, overflow checked, in a plain loop: the framework's sum of
    /// longs is vectorised generic code that a start would compile first, for milliseconds.
    /// </summary>
    public static long Total(long[] sizes)
    {
        var total = 0L;
        foreach (var size in sizes)
            total = checked(total + size);
        return total;
    }

    public void Dispose()
    {
        transferSlots.Dispose();
        largeTransferSlots.Dispose();
        commitSlots.Dispose();
        smallCommitSlots.Dispose();
    }

    /// <summary>Appends the record lines of a group of commits when the group ends, however it ends.</summary>
    private readonly struct RecordsFlush(ContentCache cache) : IDisposable
    {
        public void Dispose() => cache.FlushRecords();
    }
}
