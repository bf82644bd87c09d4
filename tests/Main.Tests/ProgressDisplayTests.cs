/*
 * Checks that the bar, the line under it and the heading agree with the controller's progress
 * text, while a download runs and after it fails. A test runs a Rig to the log line that starts
 * the download, then sets the byte counts by hand and runs frames. The running count comes from
 * ActiveDownloads, the count kept after a failure from LastDownload. The line's wording is also
 * checked directly through ScreenTexts, without a rig.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

/// <summary>
/// The screen as one display: the controller's progress text, the bar and the line under it say
/// the same thing on every frame; after a failure the bar and the line show what the cache holds,
/// and the heading says that the update failed.
/// </summary>
public sealed partial class ProgressDisplayTests
{
    private const long Total = 40_003_657;

    [Theory]
    [MemberData(nameof(ScreenTests.Variants), MemberType = typeof(ScreenTests))]
    public void The_bar_and_the_line_under_it_say_on_every_frame_what_the_controllers_text_says(string variant)
    {
        using var rig = new Rig(variant, language: ScreenLanguage.English);
        rig.AddLocation("code", Total);
        rig.RunUntilLine("开始下载:download");
        var line = rig.Scene.Find("ProgressLine")!.GetElement<TextElement>()!;
        var bar = Bar(rig);
        Assert.False(line.Owner.ActiveSelf, "nothing downloads yet");

        // 25,000 bytes a frame at 60 frames a second (1.5 MB/s), from 1.3 MB that an earlier attempt left.
        var rates = new List<string>();
        for (var frame = 0; frame < 120; frame++)
            Move(rig, 1_337_521 + frame * 25_000L);

        // The last frame holds 1,337,521 + 119 × 25,000 = 4,312,521 bytes. That is 10.78% of the
        // total, and the text cuts it to 10%. The remaining 35.7 MB at 1.5 MB/s take about 24
        // seconds, which the pattern below accepts as any value in the twenties.
        Assert.Equal("4312521/40003657(10%)", rig.ProgressText);
        Assert.Matches(@"^4\.3 MB of 40\.0 MB · 1\.5 MB/s · about 2\d s left$", line.Text);
        // The rate and the time left change at most twice a second; the sizes never lag behind.
        Assert.InRange(rates.Distinct().Count(), 3, 5);

        // A default progress means that nothing is being downloaded, and the line must go with it.
        rig.Content.ActiveDownloads = default;
        rig.Host.RunFrame();
        Assert.False(line.Owner.ActiveSelf, "hidden again once nothing downloads");

        // Gives the same count to the download operation and to ActiveDownloads, which the screen
        // reads, then runs one frame. The expected bar and sizes are taken from the controller's
        // text and not from the held argument, so a display one frame behind that text would fail.
        void Move(Rig rig, long held)
        {
            rig.Content.Downloads[^1].SetProgress(held, Total);
            rig.Content.ActiveDownloads = new TransferProgress(held, Total);
            rig.Host.RunFrame();
            var controller = ControllerText().Match(rig.ProgressText);
            Assert.True(controller.Success, rig.ProgressText);
            var done = long.Parse(controller.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Equal((float)((double)done / Total), bar.Value, 5);
            Assert.True(line.Owner.ActiveSelf);
            // The tenth is cut, not rounded: 4,312,521 gives 4 whole and 43 % 10 = 3, so 4.3 MB.
            Assert.StartsWith($"{done / 1_000_000}.{done / 100_000 % 10} MB of 40.0 MB", line.Text, StringComparison.Ordinal);
            var rate = line.Text.IndexOf('·', StringComparison.Ordinal);
            // Before a rate is known the line has no dot; the empty text then counts as one of the
            // distinct values.
            rates.Add(rate < 0 ? "" : line.Text[rate..]);
        }
    }

    /// <summary>
    /// The total is rounded but an unfinished count is cut, so 39,990,000 bytes read 39.9 MB and
    /// not 40.0 MB. A finished count reads exactly as its total does: 40,060,000 of 40,060,000
    /// gives 40.1 MB twice. The total picks the unit for both, which is why 512 bytes read 0.0 MB.
    /// The two nulls leave out the rate and the time left.
    /// </summary>
    [Theory]
    [InlineData(4_312_521, Total, "4.3 MB of 40.0 MB")]
    [InlineData(39_990_000, Total, "39.9 MB of 40.0 MB")]
    [InlineData(Total, Total, "40.0 MB of 40.0 MB")]
    [InlineData(40_050_000, 40_060_000, "40.0 MB of 40.1 MB")]
    [InlineData(40_060_000, 40_060_000, "40.1 MB of 40.1 MB")]
    [InlineData(512, Total, "0.0 MB of 40.0 MB")]
    [InlineData(12_047, 16_958, "12.0 kB of 17.0 kB")]
    [InlineData(300, 900, "300 B of 900 B")]
    [InlineData(6000, 4000, "6.0 kB of 4.0 kB")]
    public void The_lines_sizes_are_in_the_totals_unit_and_never_read_done_before_the_controllers_text_does(long held, long total, string shown) =>
        Assert.Equal(shown, ScreenTexts.ProgressLine(ScreenLanguage.English, held, total, null, null));

    /// <summary>The bytes the controller saw, then the content system's account of what the cache holds at the end.</summary>
    [Theory]
    [InlineData(ContentFailureKind.DiskFull, 5000, 0, 0f, "")]
    [InlineData(ContentFailureKind.ServerUnreachable, 4000, 1000, 0.2f, "1.0 kB of 5.0 kB downloaded; a retry goes on from there")]
    [InlineData(ContentFailureKind.ServerUnreachable, 2000, 2000, 0.4f, "2.0 kB of 5.0 kB downloaded; a retry goes on from there")]
    [InlineData(ContentFailureKind.DiskFull, 3000, 2900, 0.58f, "已下载 2.9 kB / 5.0 kB，重试时将从这里继续", "zh")]
    [InlineData(ContentFailureKind.StartFailed, 5000, 5000, 1f, "")]
    // Where a retry cannot help, the line says only what is kept.
    [InlineData(ContentFailureKind.DiskReadOnly, 3000, 2900, 0.58f, "2.9 kB of 5.0 kB downloaded and kept")]
    [InlineData(ContentFailureKind.CacheRefused, 3000, 2900, 0.58f, "已下载 2.9 kB / 5.0 kB，已保留", "zh")]
    public void After_a_failure_the_bar_and_the_line_show_what_the_cache_holds(ContentFailureKind kind, long seen, long kept, float shownBar, string shownLine, string code = "en")
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.FromCode(code));
        rig.AddLocation("code", 5000);
        rig.RunUntilLine("开始下载:download");
        rig.Content.Downloads[^1].SetProgress(seen, 5000);
        rig.Content.ActiveDownloads = new TransferProgress(seen, 5000);
        rig.Frame();
        // Before the failure the bar follows the bytes seen, so the value checked later must come
        // from the change to the kept bytes.
        Assert.Equal(seen / 5000f, Bar(rig).Value, 5);

        // The kept count is set before the failure is raised, so it is there when the screen turns
        // to it. With 3000 seen and 2900 kept, the bar goes back from 0.6 to 2900 / 5000 = 0.58.
        rig.Content.LastDownload = new TransferProgress(kept, 5000);
        FailureScreenTests.Fail(rig, kind);

        Assert.Equal(shownBar, Bar(rig).Value, 5);
        var line = rig.Scene.Find("ProgressLine")!;
        // An empty expected text means that the line is hidden; its wording is then not checked.
        Assert.Equal(shownLine.Length > 0, line.ActiveSelf);
        if (shownLine.Length > 0)
            Assert.Equal(shownLine, line.GetElement<TextElement>()!.Text);
    }

    /// <summary>
    /// A null in the last column means that the failure heading must stay even when more bytes
    /// arrive.
    /// </summary>
    [Theory]
    [InlineData(ContentFailureKind.ServerUnreachable, "en", "Update failed", "Updating game content")]
    [InlineData(ContentFailureKind.Untrusted, "zh", "更新失败", "正在更新游戏内容")]
    [InlineData(ContentFailureKind.StartFailed, "en", "The game could not start", "Updating game content")]
    [InlineData(ContentFailureKind.NeedsNewerShell, "en", "Can't use the new content", null)]
    public void The_heading_says_the_update_failed_while_a_failure_shows_and_goes_back_once_a_download_moves_on(ContentFailureKind kind, string code, string failed, string? after)
    {
        foreach (var variant in new[] { "LoadDll", "LoadDllWithConfirm" })
        {
            using var rig = new Rig(variant, language: ScreenLanguage.FromCode(code));
            rig.AddLocation("code", 5000);
            rig.RunUntilLine("开始下载:download");
            rig.Content.ActiveDownloads = new TransferProgress(2000, 5000);
            rig.Frame();
            var heading = rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!;
            Assert.Equal(code == "zh" ? "正在更新游戏内容" : "Updating game content", heading.Text);

            FailureScreenTests.Fail(rig, kind);
            Assert.Equal(failed, heading.Text);

            // The count rises from 2000 to 2500, which is the sign that a download moves on.
            rig.Content.ActiveDownloads = new TransferProgress(2500, 5000);
            rig.Frame();
            // Only an update of the game mends a content that needs a newer one: its heading stays.
            Assert.Equal(after ?? failed, heading.Text);
        }
    }

    private static ProgressBarElement Bar(Rig rig) => rig.Scene.Find("ProgressBar")!.GetElement<ProgressBarElement>()!;

    /// <summary>
    /// Matches the whole progress text, such as 4312521/40003657(10%). The first group is the bytes
    /// done, the second the total; any other text the controller writes does not match.
    /// </summary>
    [GeneratedRegex(@"^(\d+)/(\d+)\(\d+%\)$")]
    private static partial Regex ControllerText();
}
