using Microsoft.Extensions.Time.Testing;

namespace Ferry.Resilience.Tests.Support;

/// <summary>
/// A content system on a fake clock that moves <see cref="Step"/> each time the test polls it, so
/// that a timeout of minutes ends after a few dozen polls and no test waits for the wall clock.
/// Its limits are the fast ones with an idle timeout of an hour: only the fake clock can reach
/// them within a test's run. As in <see cref="Shell"/>, its requests go over the connection pool the
/// Player makes, whose connect timeout then runs on the fake clock.
/// </summary>
internal sealed class FakeClockShell : ContentRig
{
    public static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    // Long enough in polls (40 to connect, 120 of silence, 40 for the catalogue's answer) that a healthy answer on a loaded machine arrives well
    // within them; out of reach of the wall clock during a test. No minimum rate: a clock that jumps 30 s a poll makes
    // any answer that spans a poll look like a drip (a loaded machine failed a healthy catalogue that way); a test
    // of the rate sets its own.
    public static readonly TransferLimits Limits = Shell.FastLimits with
    {
        MinimumRate = 0,
        ConnectTimeout = TimeSpan.FromMinutes(20),
        IdleTimeout = TimeSpan.FromHours(1),
        CatalogueAnswerDeadline = TimeSpan.FromMinutes(20),
        BundleDeadline = TimeSpan.FromHours(10),
    };

    public FakeClockShell(string contentBase, SignedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null)
        : this(new FakeTimeProvider(SignedContent.Now), contentBase, content, packaged, adjust)
    {
    }

    private FakeClockShell(FakeTimeProvider time, string contentBase, SignedContent content, byte[]? packaged, Func<ContentSettings, ContentSettings>? adjust)
        : base(content.Root, Shell.Settings(contentBase, content, packaged, s => (adjust ?? (x => x))(s with { Transfers = Limits })), time)
    {
        Time = time;
        EachPoll = () => time.Advance(Step);
    }

    public FakeTimeProvider Time { get; }

    public async Task<ContentHandle> StartDownload(params string[] keys) =>
        System.DownloadDependencies(await Locate(keys), autoReleaseHandle: false);
}
