/*
 * Exercises a game module that is loaded together with its own libraries, from the question
 * whether it needs any to the refusal of a faulty set. Images are built in memory and go to
 * LoadModuleSet as the module plus a list of named libraries. The outcome is either one load
 * context holding the set, or a ModuleRefusedException that is both thrown and reported through
 * the event. Faulty sets are kept in a table keyed by a description, and one theory runs through
 * it. Loaded assemblies stay in the process, so tests use library names of their own and compare
 * counts.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Loader;
using Ferry.Engine;
using Newtonsoft.Json;

namespace Ferry.CodeRuntime.Tests;

/// <summary>A game module with libraries of its own, loaded as one set.</summary>
public sealed class ModuleSetTests
{
    private readonly ComponentTypeRegistry componentTypes = new();
    private readonly InMemoryLog log = new();
    private readonly List<ModuleRefusedException> refusals = new();
    private readonly ShellCodeRuntime runtime;

    public ModuleSetTests()
    {
        runtime = new ShellCodeRuntime(componentTypes, log);
        runtime.ModuleRefused += refusals.Add;
    }

    [Fact]
    public void A_module_needs_libraries_of_its_own_only_for_an_assembly_the_shell_neither_carries_nor_was_supplied()
    {
        // TinyNeeds is neither loaded nor supplied, so only a library brought by the game could
        // satisfy this reference.
        Assert.True(runtime.NeedsOwnLibraries(SetImages.Module("Level1Needs", "TinyNeeds")));
        Assert.False(runtime.NeedsOwnLibraries(Ferry.TestSupport.ModuleImages.Game()));
        // The shell carries these, so the module's load refuses them by name rather than looking for libraries.
        Assert.False(runtime.NeedsOwnLibraries(File.ReadAllBytes(typeof(ShellCodeRuntime).Assembly.Location)));
        // Bytes that cannot be read as an image give false instead of an exception, which leaves
        // the refusal to the load itself.
        Assert.False(runtime.NeedsOwnLibraries("MZ not an image"u8.ToArray()));
    }

    [Fact]
    public void A_module_and_its_library_load_into_one_context_and_bind_each_other()
    {
        var tiny = SetImages.Tiny("TinyJoined");
        var main = SetImages.Module("Level1Joined", "TinyJoined");
        // The module is first refused on its own. This shows that the library makes the difference
        // below, and that an earlier refusal does not block a later load of the same bytes.
        var alone = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModule(main));
        Assert.Contains("Level1Joined.dll needs the assembly TinyJoined 1.0.0.0, which the shell lacks", alone.Message, StringComparison.Ordinal);

        var module = runtime.LoadModuleSet(main, [new ModuleLibrary("TinyJoined.dll", tiny)]);

        var boot = module.GetType("Level1.Boot", throwOnError: true)!;
        var context = AssemblyLoadContext.GetLoadContext(module);
        Assert.Same(context, AssemblyLoadContext.GetLoadContext(boot.BaseType!.Assembly));
        Assert.Equal("TinyJoined", boot.BaseType.Assembly.GetName().Name);
        // The library's component derives from the shell's own Component: the set keeps its
        // libraries to itself but shares the engine types.
        Assert.Same(typeof(Component), boot.BaseType.BaseType);
        // Width() in the library returns 7 and Work() in the module adds 1, so 8 proves a call
        // across the two assemblies.
        Assert.Equal(8, boot.GetMethod("Work")!.Invoke(null, null));
        Assert.Same(boot, componentTypes.Resolve("Level1.Boot", out _));
        // Components are registered from the libraries too, not just from the main module.
        Assert.Same(boot.BaseType, componentTypes.Resolve("Tiny.Paddle", out _));
        Assert.Contains("Loaded the game module Level1Joined 1.0.0.0 from " + main.Length + " bytes with its libraries TinyJoined 1.0.0.0", log.Lines);
        // Loading the same set again returns the module already loaded, where LoadModule would
        // create a new context each time. The cloned array has equal bytes but another identity,
        // so the match cannot rest on the array object.
        Assert.Same(module, runtime.LoadModuleSet(main, [new ModuleLibrary("TinyJoined.dll", (byte[])tiny.Clone())]));
    }

    [Fact]
    public void A_library_the_shell_shares_at_the_same_version_is_the_shells_copy()
    {
        // These bytes come from the file the tests themselves run with, so name and version agree
        // with the shell's copy.
        var json = File.ReadAllBytes(typeof(JsonConvert).Assembly.Location);

        var module = runtime.LoadModuleSet(ModuleImages.Game(name: "Level1WithJson"), [new ModuleLibrary("Newtonsoft.Json.dll", json)]);

        // Asking the module's own context shows what game code would bind: the assembly already in
        // use, not a second one made from the bytes in the set.
        var bound = AssemblyLoadContext.GetLoadContext(module)!.LoadFromAssemblyName(new AssemblyName("Newtonsoft.Json"));
        Assert.Same(typeof(JsonConvert).Assembly, bound);
        Assert.Empty(refusals);
    }

    [Fact]
    public void Asking_for_a_shell_assembly_at_run_time_is_refused_while_the_framework_and_the_set_are_found()
    {
        var tiny = SetImages.Tiny("TinyReaching");
        var module = runtime.LoadModuleSet(SetImages.Module("Level1Reaching", "TinyReaching"), [new ModuleLibrary("TinyReaching.dll", tiny)]);
        // Reach calls Assembly.Load from inside the game's assembly, so the runtime resolves the
        // name through that module's load context. Calling Assembly.Load from the test would go
        // through the test's context and prove nothing about games.
        var reach = module.GetType("Level1.Boot")!.GetMethod("Reach")!;

        // Reflection wraps what the invoked method throws in a TargetInvocationException, so the
        // real error is its inner exception.
        var refused = Assert.Throws<TargetInvocationException>(() => reach.Invoke(null, ["Ferry.CodeRuntime"])).InnerException;

        // The binder wraps the load context's refusal in its own "could not load" error.
        var reason = Assert.IsType<FileNotFoundException>(Assert.IsType<FileNotFoundException>(refused).InnerException);
        Assert.StartsWith("The game module Level1Reaching.dll asked for Ferry.CodeRuntime, which is the shell's own and not bound for games: ", reason.Message, StringComparison.Ordinal);
        // The refusal is logged as well as thrown, so it can be found even when game code swallows
        // the exception.
        Assert.Contains(log.Lines, l => l.StartsWith("The game module Level1Reaching.dll asked for Ferry.CodeRuntime", StringComparison.Ordinal));
        // A framework assembly resolves to the copy the tests use, and the game's own library to
        // the one in its set.
        Assert.Same(typeof(LinkedList<int>).Assembly, reach.Invoke(null, ["System.Collections"]));
        Assert.Same(module.GetType("Level1.Boot")!.BaseType!.Assembly, reach.Invoke(null, ["TinyReaching"]));
    }

    /// <summary>
    /// A bare ELF header start is enough, since the refusal depends on recognising the format and
    /// nothing tries to run the file.
    /// </summary>
    private static readonly byte[] Elf = [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>Each case: the library's name, the set's libraries given that name, the refusal and a part of its message.</summary>
    private static readonly Dictionary<string, (Func<string, ModuleLibrary[]> Libraries, ModuleRefusal Kind, string Expected)> Faults = new()
    {
        ["a library that binds Ferry.Main"] = (n => [new(n + ".dll", SetImages.Tiny(n, addReferences: m => m.TypeRef(m.AssemblyRef("Ferry.Main", new Version(1, 0, 0, 0)), "Ferry.Main", "Bootstrap")))],
            ModuleRefusal.BindsTheShell, "{0}.dll binds Ferry.Main, a name kept for the shell's own assemblies: a game binds only the game API (Ferry.Engine, Ferry.Content, Ferry.Content.Formats)"),
        ["a library the shell carries in another version"] = (n => [new(n + ".dll", SetImages.Tiny(n)), new("Newtonsoft.Json.dll", ModuleImages.Library("Newtonsoft.Json", new Version(12, 0, 0, 0)))],
            ModuleRefusal.LibraryRefused, $"Newtonsoft.Json.dll is Newtonsoft.Json 12.0.0.0, but the shell carries Newtonsoft.Json {typeof(JsonConvert).Assembly.GetName().Version}, which the game's code would bind instead"),
        ["a library that is one of the shell's own"] = (n => [new(n + ".dll", SetImages.Tiny(n)), new("Ferry.CodeRuntime.dll", ModuleImages.Library("Ferry.CodeRuntime", typeof(ShellCodeRuntime).Assembly.GetName().Version!))],
            ModuleRefusal.LibraryRefused, "Ferry.CodeRuntime.dll is Ferry.CodeRuntime, one of the shell's own libraries, which a game may neither bind nor bring"),
        ["a native library"] = (n => [new(n + ".dll", SetImages.Tiny(n)), new("libtiny.so", Elf)],
            ModuleRefusal.LibraryRefused, "libtiny.so is a native library (ELF); a game carries only managed assemblies"),
        ["a second copy of one name"] = (n => [new(n + ".dll", SetImages.Tiny(n)), new("copy/" + n + ".dll", SetImages.Tiny(n))],
            ModuleRefusal.LibraryRefused, "copy/{0}.dll is a second assembly named {0} in the game, after {0}.dll"),
        ["a library older than the module was built against"] = (n => [new(n + ".dll", SetImages.Tiny(n, new Version(0, 9, 0, 0)))],
            ModuleRefusal.MissingReferences, "Level1Faulty.dll needs {0} 1.0.0.0, but the game carries {0} 0.9.0.0 ({0}.dll)"),
        ["a library missing from the set"] = (n => [new("Other.dll", ModuleImages.Library("Other" + n, new Version(1, 0, 0, 0)))],
            ModuleRefusal.MissingReferences, "Level1Faulty.dll needs the assembly {0} 1.0.0.0, which the shell lacks and the game does not carry"),
        ["a library that lacks a type the module needs"] = (n => [new(n + ".dll", ModuleImages.Library(n, new Version(1, 0, 0, 0)))],
            ModuleRefusal.MissingReferences, "Level1Faulty.dll needs the type Tiny.Paddle from {0}, which the game's {0}.dll lacks"),
    };

    /// <summary>
    /// The theory receives only the keys. Strings can be serialised by xUnit, so each case is
    /// listed under its description, whereas the delegates in the table could not be.
    /// </summary>
    public static TheoryData<string> FaultCases => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void A_set_that_cannot_load_is_refused_before_anything_loads_naming_the_file(string what)
    {
        var (libraries, kind, expected) = Faults[what];
        // Each case gets a library name from its position in the table, and that name fills {0} in
        // the expected text. The second-copy case is at index 4, so its message must contain
        // "copy/TinyFaulty4.dll is a second assembly named TinyFaulty4 in the game, after
        // TinyFaulty4.dll".
        var name = "TinyFaulty" + Faults.Keys.ToList().IndexOf(what);
        var main = SetImages.Module("Level1Faulty", name);
        // Count only after the module is built: SetImages.Module defines a dynamic assembly under
        // the library's name in this process. Counting earlier would take that one for a library
        // loaded by the refused set.
        var loadedBefore = AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name is "Level1Faulty" || a.GetName().Name == name);

        var refused = Assert.Throws<ModuleRefusedException>(() => runtime.LoadModuleSet(main, libraries(name)));

        // The message carries the case, the actual kind and the refusal's text, which a plain
        // equality check would not show.
        Assert.True(kind == refused.Kind, $"{what}: {refused.Kind}: {refused.Message}");
        Assert.StartsWith("The game module Level1Faulty.dll was not loaded: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(string.Format(expected, name), refused.Message, StringComparison.Ordinal);
        Assert.Same(refused, Assert.Single(refusals));
        // The whole set is checked before any of it loads, so neither the module nor a library
        // that was fine by itself may remain in the process.
        Assert.Equal(loadedBefore, AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name is "Level1Faulty" || a.GetName().Name == name));
        Assert.Null(componentTypes.Resolve("Level1.Boot", out _));
    }

    [Fact]
    public void The_check_names_the_shell_assemblies_bound_and_the_files_refused()
    {
        // The forbidden reference sits in the library, not in the module, so the report has to
        // cover each assembly of the set.
        var tiny = SetImages.Tiny("TinyReported", addReferences: m => m.TypeRef(m.AssemblyRef("Ferry.WebFetch", new Version(1, 0, 0, 0)), "Ferry.WebFetch", "WebFetcher"));

        // The check works on bytes alone, without a runtime, and returns its findings in a report
        // instead of throwing. That lets one call show both faults. The empty registry means that
        // no metadata was supplied.
        var report = ModuleCompatibility.Check(
            SetImages.Module("Level1Reported", "TinyReported"),
            [new("TinyReported.dll", tiny), new("libtiny.so", Elf)],
            new MetadataRegistry());

        Assert.Equal(["Ferry.WebFetch"], report.ShellAssembliesBound);
        Assert.Equal(["libtiny.so"], report.LibrariesRefused);
        // One shell assembly bound and one file refused make 2. The module's reference to
        // TinyReported adds nothing, because the set carries that library.
        Assert.Equal(2, report.MissingCount);
    }
}
