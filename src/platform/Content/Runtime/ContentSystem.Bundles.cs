namespace Ferry.Content;

public sealed partial class ContentSystem
{
    /// <summary>Brings every missing bundle into the cache, at most <see cref="TransferLimits.Parallelism"/> at a time.</summary>
    private async Task DownloadAsync(IReadOnlyList<BundleRef> bundles, ContentOperation operation, CancellationToken cancel)
    {
        var missing = cache.Missing(bundles).ToArray();
        var total = missing.Sum(b => b.Length);
        var progress = new long[missing.Length];
        operation.SetProgress(0, total);
        if (missing.Length == 0)
            return;

        using var failFast = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var tasks = missing.Select(async (bundle, index) =>
        {
            try
            {
                await BringInAsync(bundle, length =>
                {
                    Interlocked.Exchange(ref progress[index], Math.Min(length, bundle.Length));
                    operation.SetProgress(progress.Sum(p => Interlocked.Read(ref p)), total);
                }, failFast.Token);
                Interlocked.Exchange(ref progress[index], bundle.Length);
                operation.SetProgress(progress.Sum(p => Interlocked.Read(ref p)), total);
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
                ?? new ContentException("The download was cancelled.");
            if (first is ContentException content && content.Message.StartsWith("The disk is full", StringComparison.Ordinal))
                throw new ContentException($"{content.Message} The download needs {total} bytes in all.", content);
            throw first;
        }
    }

    /// <summary>
    /// One bundle into the cache, with retries. Concurrent requests for the same bundle share one
    /// transfer, so two operations never write the same part.
    /// </summary>
    private async Task BringInAsync(BundleRef bundle, Action<long> partLength, CancellationToken cancel)
    {
        while (true)
        {
            Task transfer;
            lock (bundleGate)
            {
                if (!bundlesInFlight.TryGetValue(bundle.Sha256, out transfer!))
                {
                    transfer = TransferWithRetriesAsync(bundle, partLength, cancel);
                    bundlesInFlight[bundle.Sha256] = transfer;
                    var started = transfer;
                    _ = transfer.ContinueWith(_ =>
                    {
                        lock (bundleGate)
                        {
                            if (bundlesInFlight.TryGetValue(bundle.Sha256, out var current) && current == started)
                                bundlesInFlight.Remove(bundle.Sha256);
                        }
                    }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                }
            }
            try
            {
                await transfer.WaitAsync(cancel);
                return;
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested && transfer.IsCanceled)
            {
                // The transfer belonged to an operation that stopped (a failed sibling, a released
                // handle); this one still wants the bundle, so it starts a transfer of its own.
                lock (bundleGate)
                {
                    if (bundlesInFlight.TryGetValue(bundle.Sha256, out var current) && current == transfer)
                        bundlesInFlight.Remove(bundle.Sha256);
                }
            }
        }
    }

    private async Task TransferWithRetriesAsync(BundleRef bundle, Action<long> partLength, CancellationToken cancel)
    {
        await transferSlots.WaitAsync(cancel);
        try
        {
            using var hold = cache.Hold(bundle.Sha256);
            await retrying.RunAsync<object?>(
                $"download of bundle '{bundle.Id}' from {source.Describe(bundle.RelativeUrl)}",
                settings.Transfers.BundleDeadline,
                async attempt =>
                {
                    await source.TransferAsync(bundle, cache, partLength, attempt);
                    return null;
                },
                cancel);
        }
        finally
        {
            transferSlots.Release();
        }
    }

    /// <summary>Reads an entry's bytes from its verified bundle, downloading the bundles it needs first if they are missing.</summary>
    private async Task<byte[]> ReadEntryAsync(string key, ContentKind? kind, CancellationToken cancel)
    {
        var catalogue = await RequireTrustedAsync();
        var location = catalogue.Find(key)
            ?? throw new ContentException($"There is no entry '{key}' in catalogue v{catalogue.Catalogue.Version}.");
        if (kind is { } wanted && location.Kind != wanted)
            throw new ContentException($"Entry '{key}' of catalogue v{catalogue.Catalogue.Version} is a {Describe(location.Kind)}, not a {Describe(wanted)}.");
        var own = location.Bundles[0];
        for (var attempt = 0; ; attempt++)
        {
            if (!cache.HasValid(own))
            {
                var missing = location.Bundles.Where(b => !cache.HasValid(b)).ToArray();
                foreach (var bundle in missing)
                    await BringInAsync(bundle, _ => { }, cancel);
            }
            try
            {
                return BundleReader.ReadEntry(cache.ObjectPath(own.Sha256), own, location.InnerPath, settings.MaxEntryBytes);
            }
            catch (ContentException e) when (e.ObjectChanged && attempt == 0)
            {
                // The object was verified earlier in this run and changed on disk since: fetch it once more.
                cache.Evict(own.Sha256);
            }
        }
    }

    private static string Describe(ContentKind kind) => kind == ContentKind.Scene ? "scene" : "text asset";
}
