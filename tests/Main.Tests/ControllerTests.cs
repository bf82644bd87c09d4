/*
 * Covers the exception hook that both controller variants install, the retry that stops their
 * routines, and the fields they declare. The hook tests first run the rig, since the hook is
 * called directly and must be installed by then. Most checks note the log's length before acting,
 * so that only lines caused by the action are compared.
 */
using System.Reflection;
using Ferry.Content;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class ControllerTests
{
    /// <summary>
    /// The rows fix how the report is recognised: it may stand anywhere in the message and needs no
    /// full stop, but upper and lower case and the single spaces must match.
    /// </summary>
    [Theory]
    [InlineData("LoadDll", "Content update not available.", false)]
    [InlineData("LoadDll", "Content update not available", false)]
    [InlineData("LoadDllWithConfirm", "catalogue check: Content update not available here", false)]
    [InlineData("LoadDll", "content update not available.", true)]
    [InlineData("LoadDllWithConfirm", "Content update not  available.", true)]
    [InlineData("LoadDll", "bundle game: hash mismatch", true)]
    public void The_exception_hook_drops_only_the_no_update_report(string variant, string message, bool reported)
    {
        using var rig = new Rig(variant);
        rig.Host.RunFrame();
        var before = rig.Log.Count;
        var failure = new InvalidOperationException(message);

        rig.Content.ExceptionHook!(default, failure);

        Assert.Equal(reported, rig.RetryButton.ActiveSelf);
        // A dropped report must leave no line at all. The failure is formatted whole, so the line
        // holds the exception's type as well as its message.
        Assert.Equal(reported ? [variant + " addressable error:" + failure] : [], rig.Log.LinesFrom(before));
    }

    [Theory]
    [InlineData("LoadDll")]
    [InlineData("LoadDllWithConfirm")]
    public void The_exception_hook_logs_without_a_retry_button(string variant)
    {
        // Takes the button's field out of the controller's scene data while the button itself
        // stays in the scene. The hook must then log without failing, and the button stays hidden.
        using var rig = new Rig(variant, scene => SceneJson.Fields(scene).Remove("重试按钮"));
        rig.Host.RunFrame();
        var before = rig.Log.Count;

        rig.Content.ExceptionHook!(default, new IOException("offline"));

        Assert.False(rig.RetryButton.ActiveSelf);
        Assert.Equal([variant + " addressable error:System.IO.IOException: offline"], rig.Log.LinesFrom(before));
    }

    [Fact]
    public void The_hook_stays_installed_after_the_hand_over_and_only_logs()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        // The presence of Level1 marks the hand-over.
        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        rig.Content.ExceptionHook!(default, new IOException("late"));

        Assert.Equal("LoadDllWithConfirm addressable error:System.IO.IOException: late", rig.Log.Lines[^1]);
    }

    [Theory]
    [InlineData("LoadDll")]
    [InlineData("LoadDllWithConfirm")]
    public void Retry_stops_every_routine_nested_ones_included(string variant)
    {
        using var rig = new Rig(variant);
        rig.AddLocation("code", 100);
        rig.RunUntilLine("开始下载:download");
        Assert.Equal(1, rig.Core.Routines.Count); // the start-up routine, with the synchronisation nested in it
        var before = rig.Log.Count;

        rig.Controller.GetType().GetMethod("重试")!.Invoke(rig.Controller, null);
        // The download ends only after the retry. A nested routine that was still alive would now
        // log its success line and release the handle.
        rig.Content.FinishDownload(100);
        rig.Host.RunFrames(3);

        Assert.Equal("重试", rig.Log.LinesFrom(before)[0]);
        Assert.DoesNotContain("成功下载:download,100/100", rig.Log.LinesFrom(before));
        // The second download belongs to the run that the retry started.
        Assert.Equal(2, rig.Content.Downloads.Count);
        Assert.DoesNotContain(rig.Content.Downloads[0], rig.Content.Released);
    }

    [Fact]
    public void The_variants_keep_their_own_fields_in_declaration_order()
    {
        // Reflection promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. DeclaredOnly leaves inherited fields out. Adding, renaming or moving
        // a field in a controller therefore means changing the lists below.
        static string[] Fields(Type type) => type
            .GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToArray();
        string[] shared = ["jo", "重试按钮", "ProgressText", "s_aotMetaAssemblyNames", "s_assetDatas", "senceName", "DownloadItems", "CurrentDownloadItem", "TotalDownloadSize", "lastLabelDownloadSize", "_downloadHandle", "ShowDownload", "TotalDownloadedSize"];

        Assert.Equal([.. shared, "确认框", "确认框内容", "Accept", "libraryPreparationFailed"], Fields(typeof(LoadDll)));
        Assert.Equal([.. shared, "libraryPreparationFailed"], Fields(typeof(LoadDllWithConfirm)));
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll", "Newtonsoft.Json.dll"], LoadDll.AOTMetaAssemblyNames);
        // Each variant owns its list, and repeated reads give the same instance.
        Assert.NotSame(LoadDll.AOTMetaAssemblyNames, LoadDllWithConfirm.AOTMetaAssemblyNames);
        Assert.Same(LoadDll.AOTMetaAssemblyNames, LoadDll.AOTMetaAssemblyNames);
        Assert.Equal(typeof(ContentHandle), typeof(LoadDll).GetField("_downloadHandle", BindingFlags.Instance | BindingFlags.NonPublic)!.FieldType);
        // These two calls pass when they do not throw; no result is checked.
        LoadDllWithConfirm.JsonMessage("");
        LoadDllWithConfirm.JsonMessage("{\"any\":1}");
    }
}
