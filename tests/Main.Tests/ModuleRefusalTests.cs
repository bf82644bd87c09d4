/*
 * Runs the bootstrap with ShellCodeRuntime in place of the rig's recording runtime, to see how a
 * game module is refused or let through by the check on what it references. ModuleImages builds
 * the module bytes, and the scripted content hands them out when the controller loads its module.
 * So both the runtime and the module are set before any frame runs.
 */
using Ferry.CodeRuntime;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class ModuleRefusalTests
{
    [Theory]
    [InlineData("LoadDll")]
    [InlineData("LoadDllWithConfirm")]
    public void A_module_built_against_what_the_shell_lacks_is_refused_and_the_retry_button_shows(string variant)
    {
        using var rig = new Rig(variant);
        var runtime = new ShellCodeRuntime(rig.Core.Types, rig.Log);
        var refusals = new List<ModuleRefusedException>();
        runtime.ModuleRefused += refusals.Add;
        // The rig's constructor has already registered a RecordingRuntime, which refuses nothing;
        // the assertions hold only if the controller gets this later registration instead.
        rig.Core.Services.Add<ICodeRuntime>(runtime);
        rig.Content.Module = ModuleImages.Game(m => m.TypeRef(m.AssemblyRef("Level1.Helpers", new Version(1, 2, 0, 0)), "Level1", "Helper"));

        // Settle returns after 20 quiet frames in a row, so the checks below that something did
        // not happen look at a finished run.
        rig.Settle();

        Assert.True(rig.RetryButton.ActiveSelf);
        Assert.Equal(ModuleRefusal.MissingReferences, Assert.Single(refusals).Kind);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith(variant + " game module refused:Ferry.CodeRuntime.ModuleRefusedException: ", StringComparison.Ordinal)
            && l.Contains("needs the assembly Level1.Helpers 1.2.0.0, which the shell lacks", StringComparison.Ordinal));
        Assert.StartsWith("游戏模块加载失败：The game module Level1Game.dll was not loaded", rig.ProgressText);
        // The refusal is the code runtime's own report; the content system's hook never hears of it.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("addressable error:Ferry.CodeRuntime", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Content.Calls, c => c.StartsWith("scene", StringComparison.Ordinal));
        Assert.Null(rig.Core.Scenes.Find("Level1"));
    }

    [Fact]
    public void A_module_that_passes_the_check_loads_and_its_scene_opens()
    {
        using var rig = new Rig("LoadDllWithConfirm");
        rig.Core.Services.Add<ICodeRuntime>(new ShellCodeRuntime(rig.Core.Types, rig.Log));
        rig.Content.Module = ModuleImages.Game(name: "Level1GamePasses");

        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);

        // UpdateAvailable is false by default, so the scripted catalogue update fails and reaches
        // the error hook; that one expected line is left out.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("addressable error", StringComparison.Ordinal) && !l.Contains("Content update not available", StringComparison.Ordinal));
        Assert.NotNull(rig.Core.Types.Resolve("Level1.Boot", out _));
    }
}
