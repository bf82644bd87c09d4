using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class SynchronisationTests
{
    /// <summary>
    /// Each name selects the controller the rig builds and also begins that controller's error
    /// line, which is why a test can assemble the expected text from variant.
    /// </summary>
    public static TheoryData<string> Variants => new() { "LoadDll", "LoadDllWithConfirm" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Nothing_to_download_goes_straight_to_the_hand_over(string variant)
    {
        using var rig = new Rig(variant);
        var location = rig.AddLocation("code", 0);
        // Puts the same location into the lookup result a second time; the single entry expected
        // in SizeQueries[0] shows the duplicate is dropped before sizes are asked for.
        rig.Content.Located.Add(location);
        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        Assert.Equal(
            ["下载---检查----download", "总计需要下载量为:0", "download包含1个资源,不需要更新", "TotalDownloadSize=0", "全部下载完成"],
            rig.LinesFrom("下载---检查----download"));
        Assert.Single(rig.Content.SizeQueries[0]);
        // A total of 0 must skip the download request itself, not merely finish it at once.
        Assert.DoesNotContain(rig.Content.Calls, c => c.StartsWith("download", StringComparison.Ordinal));
        Assert.Single(rig.Runtime.Loaded);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Progress_follows_the_download_frame_by_frame(string variant)
    {
        using var rig = new Rig(variant);
        // The 5000 bytes are the total behind the figures below: 300/5000 is 6% and 1000/5000 is
        // 20%.
        rig.AddLocation("code", 5000);
        rig.RunUntilLine("开始下载:download");
        var download = rig.Content.Downloads[0];

        // Progress moves only when the test sets it, and the label follows on the next frame, so
        // each SetProgress needs a RunFrame before the text is read.
        download.SetProgress(300, 5000);
        rig.Host.RunFrame();
        Assert.Equal("300/5000(6%)", rig.ProgressText);
        download.SetProgress(1000, 5000);
        rig.Host.RunFrame();
        Assert.Equal("1000/5000(20%)", rig.ProgressText);
        Assert.Equal(1000, rig.Field<long>("lastLabelDownloadSize"));
        Assert.True(rig.Field<bool>("ShowDownload"));
        Assert.Equal(0.2f, rig.Scene.Find("ProgressBar")!.GetElement<ProgressBarElement>()!.Value, 3);

        rig.Content.FinishDownload(5000);
        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);
        Assert.Contains("成功下载:download,5000/5000", rig.Log.Lines);
        // The download was requested with auto=False, so the controller has to release the handle
        // itself once it is finished.
        Assert.Contains(download, rig.Content.Released);
        Assert.Contains("download 1 auto=False", rig.Content.Calls);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_failed_download_ends_the_run_without_loading_the_module(string variant)
    {
        using var rig = new Rig(variant);
        rig.AddLocation("code", 4000);
        rig.RunUntilLine("开始下载:download");
        rig.Content.Downloads[0].SetProgress(1500, 4000);
        rig.Host.RunFrame();
        rig.Content.FinishDownload(1500, fail: true);
        rig.Settle();

        Assert.Contains("下载失败:download,1500/4000 (the download of download failed at 1500 of 4000 bytes)", rig.Log.Lines);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("成功下载", StringComparison.Ordinal));
        Assert.DoesNotContain("全部下载完成", rig.Log.Lines);
        Assert.Contains(rig.Content.Downloads[0], rig.Content.Released);
        Assert.Empty(rig.Runtime.Loaded);
        Assert.True(rig.RetryButton.ActiveSelf);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith(variant + " addressable error:Ferry.Content.ContentException (ServerUnreachable): download of bundle 'game'", StringComparison.Ordinal));
        Assert.Null(rig.Core.Scenes.Find("Level1"));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_retry_mid_download_starts_afresh_and_counts_that_run_alone(string variant)
    {
        using var rig = new Rig(variant);
        var location = rig.AddLocation("code", 6000);
        rig.RunUntilLine("开始下载:download");
        var first = rig.Content.Downloads[0];
        // All 6000 bytes have arrived but the download is not marked finished, so the run is still
        // waiting on it when the retry comes.
        first.SetProgress(6000, 6000);
        rig.Host.RunFrame();

        // A different size for the second run exposes carried-over counts: 1000 of 4000 must read
        // 25%, whereas adding the first run's 6000 bytes would give 7000.
        rig.Content.Sizes[location] = 4000;
        // Looked up by name so that one test can call the method on either controller type.
        rig.Controller.GetType().GetMethod("重试")!.Invoke(rig.Controller, null);
        // The retry replaces the running routine; a count of 2 would mean both runs were writing
        // to the same label.
        Assert.Equal(1, rig.Core.Routines.Count);
        // The abandoned download is neither released nor completed by the retry, so the second run
        // starts a download of its own at index 1.
        Assert.False(first.IsReleased);
        Assert.False(first.IsDone);
        rig.RunUntil(() => rig.Content.Downloads.Count == 2);
        rig.Content.Downloads[1].SetProgress(1000, 4000);
        rig.Host.RunFrame();

        Assert.Equal("1000/4000(25%)", rig.ProgressText);
        var restart = rig.LinesFrom("重试");
        // After a retry LoadDll logs the third consent line, without the first two, before it
        // checks sizes; LoadDllWithConfirm goes straight to the check.
        Assert.Equal(variant == "LoadDll" ? "你点击了同意下载：3" : "下载---检查----download", restart[1]);
        Assert.Equal("Level1", rig.Field<string>("senceName"));
    }

    [Fact]
    public void The_module_load_is_skipped_when_the_catalogue_has_no_game_module()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        // With no module entry the lookup throws KeyNotFoundException after the download phase,
        // and the controller logs it instead of going on to the scene.
        rig.Content.Module = null;
        rig.Settle();

        // The error line is filtered out so that Last finds the final ordinary line, which shows
        // how far the run came.
        Assert.Equal("全部下载完成", rig.Log.Lines.Last(l => !l.Contains("addressable error", StringComparison.Ordinal)));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("LoadDllWithConfirm addressable error:System.Collections.Generic.KeyNotFoundException: No entry 'Assembly-CSharp'", StringComparison.Ordinal));
        Assert.Empty(rig.Runtime.Loaded);
        Assert.DoesNotContain(rig.Content.Calls, c => c.StartsWith("scene", StringComparison.Ordinal));
    }

    [Fact]
    public void A_location_found_twice_counts_once()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        var location = rig.AddLocation("code", 700);
        rig.Content.Located.Add(location);
        rig.RunUntilLine("开始下载:download");

        Assert.Contains("download包含1个资源,下载个数=1", rig.Log.Lines);
        Assert.All(rig.Content.SizeQueries, q => Assert.Single(q));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_gate_stops_the_run_and_agreeing_runs_it_again(bool textBound)
    {
        using var rig = new Rig("LoadDll", scene =>
        {
            // Removing the field leaves the controller without its dialog text, the case in which
            // the gate must still hold but the dialog stays hidden.
            if (!textBound)
                SceneJson.Fields(scene).Remove("确认框内容");
        });
        rig.AddLocation("code", 2048);
        rig.Host.RunFrame();
        var controller = (LoadDll)rig.Controller;
        controller.重试();
        rig.Settle();

        Assert.Equal(textBound, rig.Dialog!.ActiveSelf);
        // Whether or not the dialog could be shown, nothing is downloaded without consent.
        Assert.Empty(rig.Content.Downloads);

        // Drops the lines of the stopped run so that Take(3) starts at the consent lines.
        rig.Log.Clear();
        controller.同意下载();
        Assert.True(controller.Accept);
        Assert.False(rig.Dialog.ActiveSelf);
        Assert.Equal(["你点击了同意下载：1", "你点击了同意下载：2", "你点击了同意下载：3"], rig.Log.Lines.Take(3));
        rig.RunUntilLine("开始下载:download");
    }

    [Fact]
    public void Refusing_asks_to_quit_before_hiding_the_dialog()
    {
        using var rig = new Rig("LoadDll", scene => SceneJson.Find(scene, "ConsentDialog")["active"] = true);
        ((LoadDll)rig.Controller).拒绝下载();

        Assert.True(rig.Application.QuitRequested);
        // The end state alone cannot prove the order, so the application records whether the
        // dialog was still visible when quitting was requested.
        Assert.True(rig.Application.DialogShownAtQuit);
        Assert.False(rig.Dialog!.ActiveSelf);
    }

    [Fact]
    public void Agreeing_changes_consent_between_its_first_and_second_line()
    {
        using var rig = new Rig("LoadDll", scene => SceneJson.Find(scene, "ConsentDialog")["active"] = true);
        var controller = (LoadDll)rig.Controller;
        var seen = new List<(string Line, bool Accept, bool Shown, int Routines)>();
        // Samples the state at the moment each line is logged, which turns the log into a trace of
        // the order of steps.
        rig.OnLine = line => seen.Add((line, controller.Accept, rig.Dialog!.ActiveSelf, rig.Core.Routines.Count));
        controller.同意下载();

        Assert.Equal(
            [("你点击了同意下载：1", false, true, 0), ("你点击了同意下载：2", true, false, 0), ("你点击了同意下载：3", true, false, 1)],
            seen.Take(3));
    }
}
