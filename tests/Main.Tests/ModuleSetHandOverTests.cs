/*
 * Runs the LoadDll bootstrap against scripted content and a recording runtime, to pin how a
 * module's own libraries are located, loaded and handed over. SetRig makes the runtime ask for
 * libraries and fills the label's lookup. Each test then runs frames until a scene or a call
 * appears, and judges the outcome from the recorded calls, the recorded loads and the log.
 */
using Ferry.Content;
using Xunit;

namespace Ferry.Main.Tests;

/// <summary>The hand-over of a module that brings libraries of its own: they are found by their label, loaded one by one, and handed over with it.</summary>
public sealed class ModuleSetHandOverTests
{
    private const string Label = "Assembly-CSharp.libraries";

    private static Rig SetRig(params string[] libraryKeys)
    {
        var rig = new Rig("LoadDll");
        // With 0 bytes left to fetch, the run reaches the scene although no test here finishes a
        // download.
        rig.AddLocation("code", 0);
        rig.Runtime.NeedsLibraries = true;
        // The module's own entry may carry the label too; it is not a library of itself.
        var located = new[] { "Assembly-CSharp" }.Concat(libraryKeys)
            .Select(k => new ContentLocation(k, ContentKind.Text, k, [new BundleRef("code", new string('0', 64), 0, "bundles/code")]))
            .ToList();
        // The last location is listed twice, so the lookup gives a repeat; the expected calls
        // still hold one load per library.
        rig.Content.LocatedByName[Label] = [.. located, located[^1]];
        return rig;
    }

    [Fact]
    public void The_libraries_load_after_the_module_and_go_to_the_runtime_with_it_before_the_scene_opens()
    {
        using var rig = SetRig("Assembly-CSharp/TinyLib.dll", "Assembly-CSharp/Humanizer.dll");
        rig.Content.Texts["Assembly-CSharp/TinyLib.dll"] = [7];
        rig.Content.Texts["Assembly-CSharp/Humanizer.dll"] = [8, 9];

        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        var calls = rig.Content.Calls.SkipWhile(c => c != "load Assembly-CSharp").ToList();
        Assert.Equal(
            ["load Assembly-CSharp", $"locate {Label} Union", "load Assembly-CSharp/TinyLib.dll", "load Assembly-CSharp/Humanizer.dll", "scene Level1 Single True 100"],
            calls);
        var libraries = Assert.Single(rig.Runtime.LoadedLibraries);
        // The image lengths, 1 and 2, prove that each file name kept its own bytes and that the
        // order of the lookup held.
        Assert.Equal([("Assembly-CSharp/TinyLib.dll", 1), ("Assembly-CSharp/Humanizer.dll", 2)], libraries.Select(l => (l.File, l.Image.Length)));
        Assert.Contains("The game module brings 2 libraries of its own: Assembly-CSharp/TinyLib.dll, Assembly-CSharp/Humanizer.dll", rig.Log.Lines);
    }

    [Fact]
    public void A_library_that_does_not_load_ends_the_run_before_any_code_is_loaded()
    {
        using var rig = SetRig("Assembly-CSharp/TinyLib.dll");

        // The failed load arrives through the main-thread queue after the call is recorded, so ten
        // more frames give the run time to react to it.
        rig.RunUntil(() => rig.Content.Calls.Contains("load Assembly-CSharp/TinyLib.dll"));
        for (var i = 0; i < 10; i++)
            rig.Host.RunFrame();

        Assert.Empty(rig.Runtime.Loaded);
        Assert.Null(rig.Core.Scenes.Find("Level1"));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("LoadDll addressable error:", StringComparison.Ordinal) && l.Contains("Assembly-CSharp/TinyLib.dll", StringComparison.Ordinal));
    }

    [Fact]
    public void A_module_of_one_assembly_asks_for_no_libraries()
    {
        using var rig = new Rig("LoadDll");
        rig.AddLocation("code", 0);

        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        Assert.DoesNotContain(rig.Content.Calls, c => c.Contains(Label, StringComparison.Ordinal));
        Assert.Empty(Assert.Single(rig.Runtime.LoadedLibraries));
    }
}
