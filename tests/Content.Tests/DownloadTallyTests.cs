/*
 * Checks how the tally sums progress over bundles that several downloads may track at once, where
 * a bundle stays counted until the last tracking handle is disposed.
 */
using Xunit;

namespace Ferry.Content.Tests;

public sealed class DownloadTallyTests
{
    /// <summary>
    /// The hash repeats the name's first letter, so bundles need different first letters to count
    /// as different.
    /// </summary>
    private static BundleRef Bundle(string name, long length) => new(name, new string(name[0], 64), length, "bundles/" + name);

    [Fact]
    public void A_bundle_that_two_downloads_wait_on_counts_once_until_both_have_ended()
    {
        var tally = new DownloadTally();
        var a = Bundle("a", 1000);
        var b = Bundle("b", 3000);
        var first = tally.Track([a, b], _ => 0);
        tally.Report(a.Sha256, 400);

        // A retry asks for the same bundles while the first download still runs: same numbers, not twice the total.
        var retry = tally.Track([a, b], _ => 0);
        Assert.Equal(new TransferProgress(400, 4000), tally.Sum());
        // The retry still tracks both bundles, so the 400 bytes of a stay and 400 + 3000 gives
        // 3400.
        first.Dispose();
        tally.Report(b.Sha256, 3000);
        Assert.Equal(new TransferProgress(3400, 4000), tally.Sum());
        retry.Dispose();
        Assert.Equal(default, tally.Sum());
    }

    [Fact]
    public void A_resumed_download_starts_from_the_bytes_its_part_holds()
    {
        var tally = new DownloadTally();
        var a = Bundle("a", 1000);
        using var tracked = tally.Track([a], bundle => bundle == a ? 700 : 0);
        Assert.Equal(new TransferProgress(700, 1000), tally.Sum());
        // A report above the bundle's length is capped at 1000; the one for an untracked bundle
        // below changes nothing.
        tally.Report(a.Sha256, 5000);
        Assert.Equal(new TransferProgress(1000, 1000), tally.Sum());
        tally.Report(Bundle("z", 10).Sha256, 10);
        Assert.Equal(new TransferProgress(1000, 1000), tally.Sum());
    }
}
