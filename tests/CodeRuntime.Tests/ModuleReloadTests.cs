/*
 * Covers ShellCodeRuntime.LoadModule called twice in one process. Equal bytes must give back the
 * assembly already loaded, while other content under the same name must load beside it and take
 * over type resolution. Both tests share one ComponentTypeRegistry and log with the runtime, since
 * the registry shows which copy a type name binds to.
 */
using System.Runtime.Loader;
using Ferry.Engine;

namespace Ferry.CodeRuntime.Tests;

/// <summary>A module handed over again in the same process: after a retry, or after new content.</summary>
public sealed class ModuleReloadTests
{
    private readonly ComponentTypeRegistry componentTypes = new();
    private readonly InMemoryLog log = new();
    private readonly ShellCodeRuntime runtime;

    public ModuleReloadTests() => runtime = new ShellCodeRuntime(componentTypes, log);

    [Fact]
    public void The_same_bytes_loaded_again_give_the_module_loaded_before()
    {
        var image = ModuleImages.Game(name: "Level1Again");

        var first = runtime.LoadModule(image);
        // The clone is a different array with equal content, so a match by reference would fail
        // here.
        var second = runtime.LoadModule((byte[])image.Clone());

        Assert.Same(first, second);
        // The list of loaded assemblies spans the whole process, so the module name must not be
        // used by another test.
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Level1Again");
        Assert.Single(log.Lines, l => l.StartsWith("Loaded the game module Level1Again", StringComparison.Ordinal));
        Assert.Same(first.GetType("Level1.Boot"), componentTypes.Resolve("Level1.Boot", out _));
    }

    [Fact]
    public void A_different_module_of_the_same_name_is_the_one_scenes_bind_to()
    {
        var old = runtime.LoadModule(ModuleImages.Game(name: "Level1Updated"));
        var updated = runtime.LoadModule(ModuleImages.Game(name: "Level1Updated"));

        Assert.NotSame(old, updated);
        // One load context cannot hold two assemblies of the same name, so the copies need one
        // each.
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(old), AssemblyLoadContext.GetLoadContext(updated));
        Assert.Same(updated.GetType("Level1.Boot"), componentTypes.Resolve("Level1.Boot", out var error));
        Assert.Equal("", error);
        // The short name must move to the new copy together with the full one.
        Assert.Same(updated.GetType("Level1.Boot"), componentTypes.Resolve("Boot", out _));
        Assert.EndsWith("it takes the place of the copy loaded before for every scene opened from now on", log.Lines[^1]);
    }
}
