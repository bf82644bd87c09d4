/*
 * Checks how ShellCodeRuntime.LoadModule turns the bytes of one game assembly into a loaded one,
 * and how it refuses an image it cannot take. xUnit creates a new instance for each test, so the
 * registry, the log and the list of refusals start empty, and the constructor subscribes that list
 * to ModuleRefused so that a test can compare the reported exception with the thrown one. Loaded
 * assemblies outlive a test, however, since their contexts are not collectible. Tests that search
 * the process therefore compare counts or use a name of their own.
 */
using System.Runtime.Loader;
using Ferry.Engine;

namespace Ferry.CodeRuntime.Tests;

public sealed class LoadModuleTests
{
    private readonly ComponentTypeRegistry componentTypes = new();
    private readonly InMemoryLog log = new();
    private readonly List<Exception> refusals = new();
    private readonly ShellCodeRuntime runtime;

    public LoadModuleTests()
    {
        runtime = new ShellCodeRuntime(componentTypes, log);
        runtime.ModuleRefused += refusals.Add;
    }

    [Fact]
    public void A_module_loads_from_bytes_sharing_the_shells_engine_types()
    {
        var module = runtime.LoadModule(ModuleImages.Game());

        var boot = module.GetType("Level1.Boot", throwOnError: true)!;
        // This holds only if the module's reference to Ferry.Engine bound to the copy the tests
        // already use. A second copy would bring another Component type of the same name, and the
        // check would fail.
        Assert.True(typeof(Component).IsAssignableFrom(boot));
        Assert.IsAssignableFrom<Component>(Activator.CreateInstance(boot));
        Assert.Same(typeof(Component).Assembly, boot.BaseType!.Assembly);
        var context = AssemblyLoadContext.GetLoadContext(module)!;
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.False(context.IsCollectible);
        Assert.Equal("", module.Location);
        // Loading also registers the module's components, and the registry hands back the very
        // same Type object for the full type name.
        Assert.Same(boot, componentTypes.Resolve("Level1.Boot", out var error));
        Assert.Equal("", error);
        Assert.Empty(refusals);
    }

    [Fact]
    public void The_loaded_code_runs_against_the_shells_libraries()
    {
        var module = runtime.LoadModule(ModuleImages.Game());
        var work = module.GetType("Level1.Boot")!.GetMethod("Work")!;

        // A grid with 7 in its first cell gives 7 and a grid of zeros gives 1, so the method body
        // ran and its result depends on the argument.
        Assert.Equal(7, work.Invoke(null, [new int[,] { { 7, 0 }, { 0, 0 } }]));
        Assert.Equal(1, work.Invoke(null, [new int[2, 2]]));
    }

    [Fact]
    public void Each_load_gets_a_context_of_its_own()
    {
        var first = runtime.LoadModule(ModuleImages.Game());
        var second = runtime.LoadModule(ModuleImages.Game());

        Assert.NotSame(first, second);
        // Two assemblies of the same name can live side by side only in separate load contexts.
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
    }

    [Fact]
    public void A_module_that_needs_what_the_shell_lacks_is_refused_and_reported()
    {
        // The added reference names an instance method Foo(int) on the real Component type. The
        // refusal has to spell out the type, the method and its parameter types, so that a
        // maintainer can see which member is absent.
        var image = ModuleImages.Game(m =>
            m.MethodRef(m.TypeRef(m.AssemblyRef(typeof(Component).Assembly), "Ferry.Engine", "Component"), "Foo", true, r => r.Void(), p => p.Int32()));
        // Other tests load a module of this name into the same process and it stays there, so the
        // count is compared before and after instead of being expected to be zero.
        var loadedBefore = AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == ModuleImages.GameName);

        var refused = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModule(image));

        Assert.Equal(
            "The game module Level1Game.dll was not loaded: Level1Game.dll needs Ferry.Engine.Component.Foo(System.Int32) from Ferry.Engine, which the shell lacks.",
            refused.Message);
        // The exception given to the event is the same object that is thrown, and it is reported
        // exactly once.
        Assert.Same(refused, Assert.Single(refusals));
        Assert.Contains(refused.Message, log.Lines);
        Assert.Null(componentTypes.Resolve("Level1.Boot", out _));
        Assert.Equal(loadedBefore, AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == ModuleImages.GameName));
    }

    [Fact]
    public void A_bad_image_is_refused_the_same_way()
    {
        // Seven bytes are too few to hold the headers of an image. No assembly name can be read
        // from them, so the message names no file, and the reader's own exception is kept as the
        // inner one.
        var refused = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModule([0x4D, 0x5A, 0, 0, 7, 7, 7]));

        Assert.StartsWith("The game module cannot be loaded: ", refused.Message, StringComparison.Ordinal);
        Assert.IsType<BadImageFormatException>(refused.InnerException);
        Assert.Same(refused, Assert.Single(refusals));
    }

    [Fact]
    public void A_failing_refusal_hook_does_not_hide_the_refusal()
    {
        var runtimeWithBrokenHook = new ShellCodeRuntime(componentTypes, log);
        // The subscriber throws while the refusal is being reported. LoadModule has to catch that,
        // log it and still throw its own refusal, or the caller would see the hook's error in
        // place of the real reason.
        runtimeWithBrokenHook.ModuleRefused += _ => throw new InvalidOperationException("hook broke");

        var refused = Assert.Throws<ModuleRefusedException>(() => runtimeWithBrokenHook.LoadModule([1, 2, 3]));

        Assert.StartsWith("The game module cannot be loaded: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(log.Lines, line => line.Contains("hook broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_game_module_is_not_one_of_the_shells_libraries()
    {
        var image = ModuleImages.Game(name: "Level1Supplied");
        var module = runtime.LoadModule(image);

        // The module is loaded in the process by now, but from a game's context, so offering its
        // bytes as metadata is turned down and the list of supplied libraries stays empty.
        Assert.Equal(MetadataLoadResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, runtime.SupplyMetadata(image, MetadataSupplyMode.SuperSet));
        Assert.Empty(runtime.Metadata.Libraries);
        // A second game that references the loaded module still finds it missing: being loaded
        // somewhere in the process does not make an assembly available to other games.
        var dependent = ModuleImages.Game(m => m.TypeRef(m.AssemblyRef(module), "Level1", "Boot"), name: "Level2Game");
        Assert.Equal(
            ["Level2Game.dll needs the assembly Level1Supplied 1.0.0.0, which the shell lacks"],
            ModuleCompatibility.Check(dependent, runtime.Metadata).Missing);
    }

    [Fact]
    public void A_module_that_binds_web_fetch_is_refused_before_it_loads()
    {
        // The reference consists of a name and a version only, so the refusal can be decided from
        // the image's metadata before any assembly is resolved.
        var image = ModuleImages.Game(m => m.TypeRef(m.AssemblyRef("Ferry.WebFetch", new Version(1, 0, 0, 0)), "Ferry.WebFetch", "WebFetcher"), name: "Level1Fetching");

        var refused = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModule(image));

        Assert.Equal(ModuleRefusal.BindsTheShell, refused.Kind);
        Assert.StartsWith("The game module Level1Fetching.dll was not loaded: Level1Fetching.dll binds Ferry.WebFetch, which is the shell's own: ", refused.Message, StringComparison.Ordinal);
        Assert.Same(refused, Assert.Single(refusals));
        // No other test here uses this name, so a plain absence check is enough.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Level1Fetching");
    }

    [Fact]
    public void A_library_the_shell_loaded_outside_its_default_context_is_still_the_shells_own()
    {
        var extras = new AssemblyLoadContext("shell extras", isCollectible: false);
        // Part of a GUID makes the name unique, as the assembly stays loaded in its
        // non-collectible context until the process ends.
        var extrasImage = ModuleImages.Library("Shell.Extras" + Guid.NewGuid().ToString("N")[..8], new Version(1, 0, 0, 0));
        var name = extras.LoadFromStream(new MemoryStream(extrasImage)).GetName().Name!;
        // Unlike a game module's bytes, these are accepted, because the assembly was loaded
        // through a context that is not a game's.
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(extrasImage, MetadataSupplyMode.Consistent));

        var refused = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModule(ModuleImages.Game(m =>
            m.TypeRef(m.AssemblyRef(name, new Version(1, 0, 0, 0)), name, "Marker"))));

        // Supplying the metadata does not open the library to games: the refusal is for binding
        // the shell, not for a missing assembly.
        Assert.Equal(ModuleRefusal.BindsTheShell, refused.Kind);
        Assert.Contains($"Level1Game.dll binds {name}, which is the shell's own", refused.Message, StringComparison.Ordinal);
    }
}
