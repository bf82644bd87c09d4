namespace Ferry.Content;

public sealed partial class ContentSystem
{
    private readonly object bundleGate = new();
    private readonly Dictionary<string, BundleTransfer> bundlesInFlight = new(StringComparer.Ordinal);

    /// <summary>Parts waiting for their fsync and rename at once, each with its file open.</summary>
    private readonly SemaphoreSlim commitSlots = new(16, 16);
    private int swept;
    private Task objectsSwept = Task.CompletedTask;

    /// <summary>
    /// Brings every missing bundle into the cache, at most <see cref="TransferLimits.Parallelism"/> at
    /// a time, of which at most <see cref="TransferLimits.LargeParallelism"/> larger than <see cref="TransferLimits.SmallBundleBytes"/>.
    /// </summary>
    private async Task DownloadAsync(IReadOnlyList<BundleRef> bundles, ContentOperation operation, CancellationToken cancel)
    {
        // What is missing is known only once no other process is writing: it may bring some of it in.
        using var lease = await cacheLock.WriteAsync(cancel);
        await ObjectsSweptAsync();
        var missing = cache.Missing(bundles).ToArray();
        var sizes = await SizesToFetchAsync(missing, cancel);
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
        using var slot = TransferSlot.Of(transferSlots, bundle.Length > settings.Transfers.SmallBundleBytes ? largeTransferSlots : null, commitSlots);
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
                if (await TryDeltaAsync(bundle, partLength, attempt))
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

    /// <summary>Reads an entry's bytes from its verified bundle, downloading the bundles it needs first if they are missing.</summary>
    private async Task<byte[]> ReadEntryAsync(string key, ContentKind? kind, CancellationToken cancel)
    {
        var catalogue = await RequireTrustedAsync();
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
                await ObjectsSweptAsync();
                var missing = location.Bundles.Where(b => !cache.HasValid(b)).ToArray();
                using var flush = new RecordsFlush(cache);
                foreach (var bundle in missing)
                    await BringInAsync(bundle, _ => { }, cancel);
            }
            try
            {
                return BundleReader.ReadEntry(cache.ObjectPath(own.Sha256), own, location.InnerPath, location.Kind == ContentKind.Scene ? settings.MaxSceneBytes : settings.MaxEntryBytes);
            }
            catch (ContentException e) when (e.ObjectChanged && attempt == 0)
            {
                // The object was verified earlier in this run and changed on disk since: fetch it once more.
                cache.Evict(own.Sha256);
            }
        }
    }

    /// <summary>
    /// Counts this shell among the users of the cache and, at the first initialisation, sweeps the
    /// temporary files a killed process left, if no other process is writing the cache just now;
    /// then starts reading ahead what the first plan reads of the cache. The object folder is swept
    /// on the thread pool, under the write lock, while the initialisation goes on (it writes nothing
    /// there); <see cref="ObjectsSweptAsync"/> completes when that is done.
    /// </summary>
    private async Task JoinCacheAsync(CancellationToken cancel)
    {
        await cacheLock.JoinAsync(cancel);
        if (Volatile.Read(ref swept) != 0)
            return;
        var lease = await cacheLock.TryWriteAsync(cancel);
        if (lease is null || Interlocked.Exchange(ref swept, 1) != 0)
        {
            lease?.Dispose();
            _ = cache.ReadAhead();
            return;
        }
        try
        {
            cache.SweepRootTemporaryFiles();
        }
        catch
        {
            lease.Dispose();
            throw;
        }
        Volatile.Write(ref objectsSwept, Task.Run(() =>
        {
            try
            {
                cache.SweepObjectTemporaryFiles();
            }
            catch (Exception)
            {
                // Left for the next start; a temporary file is never read.
            }
            finally
            {
                lease.Dispose();
            }
            // After the sweep, which changes the object folder and so what a listing of it holds.
            _ = cache.ReadAhead();
        }));
    }

    /// <summary>
    /// Completes once the object folder's sweep of the first initialisation is done: what writes
    /// there waits for it, so that the sweep never meets a temporary file of this process. Never faults.
    /// </summary>
    private Task ObjectsSweptAsync() => Volatile.Read(ref objectsSwept);

    private static string Describe(ContentKind kind) => kind == ContentKind.Scene ? "scene" : "text asset";

    /// <summary>Appends the record lines of a group of commits when the group ends, however it ends.</summary>
    private readonly struct RecordsFlush(ContentCache cache) : IDisposable
    {
        public void Dispose() => cache.FlushRecords();
    }
}
