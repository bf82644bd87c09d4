namespace Ferry.Content;

/// <summary>
/// The bundles that running downloads bring in and how many bytes of each the cache holds, summed
/// for a screen to show. Counted per bundle, not per operation: two operations that need the same
/// bundle (a retry beside the download it interrupted) count it once and see the same numbers.
/// Thread-safe; reading the sum takes one short lock.
/// </summary>
internal sealed class DownloadTally
{
    private readonly object gate = new();
    private readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    private TransferProgress lastEnded;

    /// <summary>
    /// Counts <paramref name="wanted"/> until the returned handle is disposed. <paramref name="held"/>
    /// gives the bytes already on disk for a bundle that is not counted yet (a part left by an
    /// earlier attempt), so that a resumed download starts from them instead of from zero.
    /// </summary>
    public IDisposable Track(IReadOnlyList<BundleRef> wanted, Func<BundleRef, long> held)
    {
        lock (gate)
        {
            foreach (var bundle in wanted)
            {
                if (!bundles.TryGetValue(bundle.Sha256, out var counted))
                    bundles[bundle.Sha256] = counted = new Bundle(bundle.Length, Math.Clamp(held(bundle), 0, bundle.Length));
                counted.Users++;
            }
        }
        return new Tracked(this, wanted);
    }

    /// <summary>The bytes of a counted bundle held now; ignored for a bundle no download counts.</summary>
    public void Report(string sha256, long held)
    {
        lock (gate)
        {
            if (bundles.TryGetValue(sha256, out var counted))
                counted.Held = Math.Clamp(held, 0, counted.Length);
        }
    }

    /// <summary>Held and total bytes over every counted bundle; (0, 0) when no download runs.</summary>
    public TransferProgress Sum()
    {
        lock (gate)
            return SumLocked();
    }

    /// <summary>What <see cref="Sum"/> gave just before the last download ended, failed ones included; (0, 0) before one ended.</summary>
    public TransferProgress LastEnded()
    {
        lock (gate)
            return lastEnded;
    }

    private TransferProgress SumLocked()
    {
        long held = 0, total = 0;
        foreach (var counted in bundles.Values)
        {
            held += counted.Held;
            total += counted.Length;
        }
        return new TransferProgress(held, total);
    }

    private void Untrack(IReadOnlyList<BundleRef> wanted)
    {
        lock (gate)
        {
            lastEnded = SumLocked();
            foreach (var bundle in wanted)
            {
                if (bundles.TryGetValue(bundle.Sha256, out var counted) && --counted.Users == 0)
                    bundles.Remove(bundle.Sha256);
            }
        }
    }

    private sealed class Bundle(long length, long held)
    {
        public long Length { get; } = length;

        public long Held { get; set; } = held;

        public int Users { get; set; }
    }

    private sealed class Tracked(DownloadTally tally, IReadOnlyList<BundleRef> wanted) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                tally.Untrack(wanted);
        }
    }
}
