using Ferry.CodeRuntime;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class StartUpTests
{
    public static TheoryData<string> Variants => new() { "LoadDll", "LoadDllWithConfirm" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_start_runs_the_whole_road_in_order(string variant)
    {
        using var rig = new Rig(variant);
        rig.AddLocation("code", 2048);
        // FinishDownload ends the latest entry in Downloads and would throw on an empty list, so
        // the download must have begun first.
        rig.RunUntilLine("开始下载:download");
        rig.Content.FinishDownload(2048);
        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        var root = rig.Packaged;
        var expected = new List<string> { "Level0 JavaManager onStart", "load dll started" };
        foreach (var (name, index) in Rig.Libraries.Select((n, i) => (n, i)))
        {
            expected.Add($"path----------={root}/{name}");
            expected.Add($"start download asset:file://{root}/{name}.bytes");
            // The rig writes each library with 100 bytes plus its index, so a size in the log or
            // in SuppliedLengths tells which file it came from.
            expected.Add($"dll:{name}  size:{100 + index}");
        }
        expected.AddRange(Rig.Libraries.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:OK"));
        // Only LoadDll grants consent by itself after the supply, and it logs this line when it
        // does; the other variant goes straight on to the check.
        if (variant == "LoadDll")
            expected.Add("你点击了同意下载：3");
        expected.AddRange([
            "下载---检查----download", "总计需要下载量为:2048", "download包含1个资源,下载个数=1", "TotalDownloadSize=2048",
            "开始下载:download", "成功下载:download,2048/2048", "全部下载完成",
        ]);
        // The whole log is compared, so an added, missing or moved line in either controller fails
        // here.
        Assert.Equal(expected, rig.Log.Lines);
        Assert.Equal(1, rig.Activity.Level0Calls);
        Assert.Equal([100, 101, 102, 103], rig.Runtime.SuppliedLengths);
        Assert.Single(rig.Runtime.Loaded);
        Assert.Contains("scene Level1 Single True 100", rig.Content.Calls);
        // Level1 opens in Single mode, which closes the bootstrap scene, and its objects can then
        // no longer be found.
        Assert.True(rig.Scene.Find("Controller") is null, "the bootstrap scene ends with the hand-over");
    }

    [Fact]
    public void LoadDll_grants_consent_before_the_first_synchronisation_and_hides_a_shown_dialog_only_after_the_supply()
    {
        // The dialog is made active in the scene file itself, so that there is something to hide.
        using var rig = new Rig("LoadDll", scene => SceneJson.Find(scene, "ConsentDialog")["active"] = true);
        rig.AddLocation("code", 10);
        rig.Host.RunFrame();
        Assert.True(rig.Dialog!.ActiveSelf, "the dialog stays shown while the libraries are fetched");
        rig.RunUntilLine("TotalDownloadSize=10");
        Assert.False(rig.Dialog.ActiveSelf);
        Assert.True(rig.Field<bool>("Accept"));
        // RunUntilLine stops after the frame that logged the size, so the download must begin
        // within that same frame, with no wait for a click.
        Assert.Contains("开始下载:download", rig.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_failed_second_fetch_is_logged_and_the_supply_stops_at_that_library(string variant)
    {
        using var rig = new Rig(variant, missingLibraries: ["System.dll"]);
        rig.Settle();

        var lines = rig.Log.Lines;
        // The error has to come directly after this line, and the next library's path directly
        // after the error: a failed fetch does not stop the fetches that follow.
        var systemAt = lines.ToList().IndexOf($"start download asset:file://{rig.Packaged}/System.dll.bytes");
        Assert.StartsWith("Cannot read", lines[systemAt + 1]);
        Assert.Contains("System.dll.bytes", lines[systemAt + 1]);
        Assert.Equal($"path----------={rig.Packaged}/System.Core.dll", lines[systemAt + 2]);
        Assert.Equal(["LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:OK"], lines.Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        Assert.Equal([100], rig.Runtime.SuppliedLengths);
        // The failed library has no entry, and this same exception is what ends the supply after
        // mscorlib.dll. System.Core.dll was fetched, 100 + 2 bytes, but never supplied. Keys are
        // the names without the .bytes ending.
        Assert.Throws<KeyNotFoundException>(() => GetAssetData(variant, "System.dll"));
        Assert.Equal(102, GetAssetData(variant, "System.Core.dll").Length);
        Assert.Throws<KeyNotFoundException>(() => GetAssetData(variant, "System.Core.dll.bytes"));

        // The failure is shown to the player, and no synchronisation runs.
        Assert.DoesNotContain("下载---检查----download", lines);
        Assert.True(rig.RetryButton.ActiveSelf);
        Assert.Contains("System.dll", rig.ProgressText);
        Assert.Contains(lines, l => l.StartsWith(variant + " library preparation failed:System.Collections.Generic.KeyNotFoundException", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_start_fills_the_library_table_of_its_own_controller_class_alone(string variant)
    {
        using var rig = new Rig(variant);
        rig.RunUntilLine("全部下载完成");

        var other = variant == "LoadDll" ? "LoadDllWithConfirm" : "LoadDll";
        Assert.Equal([100, 101, 102, 103], Rig.Libraries.Select(n => GetAssetData(variant, n).Length));
        Assert.All(Rig.Libraries, n => Assert.Throws<KeyNotFoundException>(() => GetAssetData(other, n)));
    }

    [Fact]
    public void A_retry_after_a_failed_preparation_prepares_the_libraries_again()
    {
        using var rig = new Rig("LoadDllWithConfirm", missingLibraries: ["System.dll"]);
        rig.Settle();
        // Settle has let the failed attempt end; now the missing file appears with the size the
        // rig would have given it, 100 + 1.
        File.WriteAllBytes(Path.Combine(rig.Packaged, "System.dll.bytes"), new byte[101]);

        ((LoadDllWithConfirm)rig.Controller).重试();
        rig.RunUntilLine("全部下载完成");

        // Counting from the retry line leaves out the one supply of the first attempt, so the
        // retry must supply the four libraries itself.
        Assert.Equal(4, rig.LinesFrom("重试").Count(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        // Once in the failed attempt and once in the retry: a library that had arrived is fetched
        // again too.
        Assert.Equal(2, rig.Log.Lines.Count(l => l == $"dll:System.Core.dll  size:102"));
    }

    [Fact]
    public void Every_load_result_is_logged_by_its_name_and_the_loop_goes_on()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        // 42 is no named member of the enum, so it is logged as its number. Reaching the last line
        // below shows that none of these results stops the start.
        var results = new[] { MetadataLoadResult.BAD_IMAGE, MetadataLoadResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, MetadataLoadResult.INVALID_HOMOLOGOUS_MODE, (MetadataLoadResult)42 };
        rig.Runtime.Result = i => results[i];
        rig.RunUntilLine("全部下载完成");

        Assert.Equal(
            [
                "LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:BAD_IMAGE",
                "LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:HOMOLOGOUS_ASSEMBLY_HAS_LOADED",
                "LoadMetadataForAOTAssembly:System.Core.dll. mode:SuperSet ret:INVALID_HOMOLOGOUS_MODE",
                "LoadMetadataForAOTAssembly:Newtonsoft.Json.dll. mode:SuperSet ret:42",
            ],
            rig.Log.Lines.Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_retry_during_the_library_fetch_skips_the_supply_and_meets_the_consent_gate()
    {
        using var rig = new Rig("LoadDll");
        rig.AddLocation("code", 2048);
        // A single frame starts the controller but does not complete the supply, so the retry
        // comes in the middle of the library fetch.
        rig.Host.RunFrame();
        Assert.Contains("load dll started", rig.Log.Lines);

        ((LoadDll)rig.Controller).重试();
        rig.Settle();

        Assert.Empty(rig.Runtime.SuppliedLengths);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal));
        // Consent stays false although the retry logs the consent line, as the list below shows;
        // that line alone does not prove that a download may start.
        Assert.False(rig.Field<bool>("Accept"));
        Assert.True(rig.Dialog!.ActiveSelf);
        Assert.Equal("有2048bytes大小的资源需要下载，确认开始下载么？", rig.Scene.Find("ConsentText")!.GetElement<TextElement>()!.Text);
        Assert.Empty(rig.Field<List<LoadDll.DownloadItem>>("DownloadItems"));
        Assert.Empty(rig.Runtime.Loaded);
        // The list is exact, so no library line follows the retry and the run stops at the size,
        // waiting for the player's answer.
        Assert.Equal(["重试", "你点击了同意下载：3", "下载---检查----download", "总计需要下载量为:2048"], rig.LinesFrom("重试"));
    }

    /// <summary>
    /// Each controller type keeps its own static table. The rig clears both when it is built, so
    /// what is read here comes from the current test's run.
    /// </summary>
    private static byte[] GetAssetData(string variant, string name) =>
        variant == "LoadDll" ? LoadDll.GetAssetData(name) : LoadDllWithConfirm.GetAssetData(name);
}
