/*
 * Plays controller runs on a Rig: a test sets up locations or missing libraries, runs to a known
 * log line or until things settle, then steps in with a retry, an acceptance or a change to a
 * download. The results are read from log lines, screen texts and controller fields looked up by
 * name, so wording and field names are part of what is checked. The point where a run is paused
 * decides what the test proves, so the order of the steps matters. De-duplication is tested
 * without a rig, directly on LocationLists.
 */
using System.Text.RegularExpressions;
using Ferry.Content;
using Xunit;

namespace Ferry.Main.Tests;

/// <summary>Scenarios of retries, failures and runs side by side that once left the controllers in a wrong state.</summary>
public sealed partial class ControllerScenarioTests
{
    public static TheoryData<string> Variants => new() { "LoadDll", "LoadDllWithConfirm" };

    [Fact]
    public void A_second_retry_while_the_preparation_runs_again_still_supplies_the_libraries_before_any_synchronisation()
    {
        using var rig = new Rig("LoadDll", missingLibraries: ["System.dll"]);
        rig.AddLocation("code", 2048);
        rig.Settle();
        // Supplies the file whose absence made the first preparation fail, so the retries below
        // can succeed.
        File.WriteAllBytes(Path.Combine(rig.Packaged, "System.dll.bytes"), new byte[101]);
        var controller = (LoadDll)rig.Controller;

        controller.重试();
        // The test runs no frame between the two calls, so the second retry arrives before the
        // preparation begun by the first has been given time to finish.
        controller.重试();
        rig.RunUntilLine("开始下载:download");

        // Drops the first line and any retry lines straight after it, so the positions compared
        // below belong to the run that follows the retries.
        var afterRetries = rig.LinesFrom("重试").Skip(1).SkipWhile(l => l == "重试").ToList();
        // Newtonsoft.Json.dll is the last name in the library list, so its line marks the end of
        // the supply.
        var lastSupply = afterRetries.FindIndex(l => l.StartsWith("LoadMetadataForAOTAssembly:Newtonsoft.Json.dll", StringComparison.Ordinal));
        // This check must come first: a missing line gives -1, which would pass the comparison
        // below whenever the consent line exists.
        Assert.True(lastSupply >= 0, string.Join("\n", afterRetries));
        Assert.True(lastSupply < afterRetries.IndexOf("你点击了同意下载：3"), "the synchronisation ran before the libraries were supplied");
        Assert.False(rig.Dialog!.ActiveSelf);
        Assert.True(controller.Accept);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_repaired_preparation_takes_its_failure_off_the_screen(string variant)
    {
        using var rig = new Rig(variant, missingLibraries: ["System.dll"]);
        rig.Settle();
        Assert.StartsWith("基础库准备失败：", rig.ProgressText);
        File.WriteAllBytes(Path.Combine(rig.Packaged, "System.dll.bytes"), new byte[101]);
        string? shownAtEnd = null;
        bool? retryShownAtEnd = null;
        // Samples the screen at the moment the line is logged, because the run may have moved on
        // by the time RunUntilLine returns. If the line never came, retryShownAtEnd would stay
        // null and Assert.False would fail on it.
        rig.OnLine = line =>
        {
            if (line == "全部下载完成")
                (shownAtEnd, retryShownAtEnd) = (rig.ProgressText, rig.RetryButton.ActiveSelf);
        };

        // The controller's type depends on the variant, so the method is found by name.
        rig.Controller.GetType().GetMethod("重试")!.Invoke(rig.Controller, null);
        rig.RunUntilLine("全部下载完成");

        Assert.DoesNotContain("基础库准备失败", shownAtEnd);
        Assert.False(retryShownAtEnd);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_failed_download_clears_its_progress_and_leaves_the_reason_on_screen(string variant)
    {
        using var rig = new Rig(variant);
        rig.AddLocation("code", 4000);
        rig.RunUntilLine("开始下载:download");
        rig.Content.Downloads[0].SetProgress(1500, 4000);
        rig.Host.RunFrame();
        // 1500 of 4000 is 37.5%, shown as 37: the fraction is cut off, not rounded.
        Assert.Equal("1500/4000(37%)", rig.ProgressText);

        rig.Content.FinishDownload(1500, fail: true);
        rig.Settle();

        Assert.False(rig.Field<bool>("ShowDownload"));
        Assert.DoesNotMatch(ProgressPattern(), rig.ProgressText);
        Assert.Equal("下载失败：无法连接更新服务器，请检查网络后重试", rig.ProgressText);
        Assert.True(rig.RetryButton.ActiveSelf);
    }

    [Fact]
    public void Two_runs_side_by_side_each_release_their_own_download_once()
    {
        using var rig = new Rig("LoadDll");
        rig.AddLocation("code", 2048);
        rig.RunUntilLine("开始下载:download");
        var controller = (LoadDll)rig.Controller;

        // Accepting again starts a second run without stopping the first, so two downloads are
        // open at once.
        controller.同意下载();
        rig.RunUntil(() => rig.Content.Downloads.Count == 2);
        rig.Content.FinishDownload(2048, index: 0);
        // Ending at 1024 instead of 2048 tells the second run's success line from the first's.
        rig.Content.FinishDownload(1024, index: 1);
        rig.Settle();

        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("used after its release", StringComparison.Ordinal));
        Assert.Equal(["成功下载:download,2048/2048", "成功下载:download,1024/2048"], rig.Log.Lines.Where(l => l.StartsWith("成功下载", StringComparison.Ordinal)));
        // Released is filtered to the downloads, so other handles do not count. Equal sequences
        // mean that each download was released exactly once, in the order they finished.
        Assert.Equal(rig.Content.Downloads, rig.Content.Released.Where(rig.Content.Downloads.Contains));
    }

    [Fact]
    public void A_run_that_downloads_beside_a_later_one_leaves_the_later_one_on_screen()
    {
        using var rig = new Rig("LoadDll");
        rig.AddLocation("code", 2048);
        rig.RunUntilLine("开始下载:download");
        ((LoadDll)rig.Controller).同意下载();
        rig.RunUntil(() => rig.Content.Downloads.Count == 2);

        // The earlier run ends at the module, so the later one is still downloading afterwards.
        rig.Content.Module = null;
        rig.Content.FinishDownload(2048, index: 0);
        rig.RunUntil(() => rig.Content.Calls.Contains("load Assembly-CSharp"));
        rig.Content.Downloads[1].SetProgress(700, 2048);
        rig.Host.RunFrame();

        // The percentage is worked out from the controller's own total, so the text must agree
        // with that field whatever the earlier run added to it.
        Assert.EndsWith("/2048(" + BootstrapText.Percent(rig.Field<long>("TotalDownloadedSize"), 2048) + "%)", rig.ProgressText);
        Assert.Equal(700, rig.Field<long>("lastLabelDownloadSize"));
    }

    [Fact]
    public void De_duplication_keeps_the_first_seen_objects_in_order_and_does_linear_work()
    {
        var distinct = Enumerable.Range(0, 60_000).Select(i => new ContentLocation("k" + i, ContentKind.Text, "p", [])).ToArray();
        // Each object occurs twice, the second time in reverse, so keeping the last occurrence
        // instead of the first would give the wrong order.
        var found = distinct.Concat(distinct.Reverse()).ToList();
        var comparer = new CountingComparer();

        var once = LocationLists.OncePerObject(found, comparer);

        Assert.Equal(distinct.Length, once.Count);
        Assert.All(distinct.Zip(once), pair => Assert.Same(pair.First, pair.Second));
        // The limit is 4 × 120,000 = 480,000 calls. Comparing each location with those already
        // kept would take over a billion.
        Assert.True(comparer.Calls <= 4L * found.Count, $"{comparer.Calls} comparisons for {found.Count} locations");
    }

    [Fact]
    public void A_label_with_120000_locations_plans_each_once_in_first_seen_order()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        var locations = Enumerable.Range(0, 120_000).Select(i => rig.AddLocation("k" + i, 1)).ToArray();
        // Lists the first 1,000 locations again, so the count of 120,000 holds only if the repeats
        // are dropped.
        rig.Content.Located.AddRange(locations.Take(1000));

        rig.RunUntilLine("开始下载:download");

        var item = Assert.Single(rig.Field<List<LoadDllWithConfirm.DownloadItem>>("DownloadItems"));
        Assert.Equal(locations, item.Assets!);
        Assert.Contains("download包含120000个资源,下载个数=1", rig.Log.Lines);
    }

    /// <summary>
    /// In an address '#' starts the fragment, '?' starts the query and "%41" decodes to 'A', so a
    /// folder name put in without escaping would lead to another path.
    /// </summary>
    [Theory]
    [InlineData("install #1")]
    [InlineData("what?now")]
    [InlineData("100% pct%41")]
    [InlineData("游戏 é")]
    public void The_libraries_are_fetched_from_an_install_folder_whose_path_means_something_in_an_address(string name)
    {
        using var rig = new Rig("LoadDllWithConfirm", packagedName: name);
        rig.RunUntilLine("全部下载完成");

        Assert.Equal(Rig.Libraries.Select((n, i) => $"dll:{n}  size:{100 + i}"), rig.Log.Lines.Where(l => l.StartsWith("dll:", StringComparison.Ordinal)));
        Assert.Contains($"path----------={rig.Packaged}/mscorlib.dll", rig.Log.Lines);
    }

    /// <summary>
    /// Anchored at both ends, so it matches a text that is nothing but progress, such as
    /// "1500/4000(37%)".
    /// </summary>
    [GeneratedRegex(@"^\d+/\d+\(\d+%\)$")]
    private static partial Regex ProgressPattern();

    /// <summary>
    /// Compares by identity and counts hash calls as well as comparisons, so the limit covers the
    /// whole cost of the look-ups.
    /// </summary>
    private sealed class CountingComparer : IEqualityComparer<ContentLocation>
    {
        public long Calls { get; private set; }

        public bool Equals(ContentLocation? x, ContentLocation? y)
        {
            Calls++;
            return ReferenceEquals(x, y);
        }

        public int GetHashCode(ContentLocation obj)
        {
            Calls++;
            return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
        }
    }
}
