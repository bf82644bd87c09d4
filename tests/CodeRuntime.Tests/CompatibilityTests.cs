/*
 * Checks what ModuleCompatibility.Check reports when a game module's references are held against
 * what the shell has. Each test but the one for bad images builds a module in memory with
 * ModuleImages.Game, mostly passing a callback that writes extra references through a
 * MetadataBuilder, and then compares the report with the expected outcome or wording. Two tables
 * feed the theories: MissingReferences pairs a reference with the line it must produce, and
 * PresentReferences holds references that must be accepted. The helpers at the end build the type
 * handles that tables and tests share.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ferry.Engine;
using Newtonsoft.Json;

namespace Ferry.CodeRuntime.Tests;

public sealed class CompatibilityTests
{
    /// <summary>
    /// Begins with its own comma because it is appended straight after the assembly name or
    /// version. The case of a too recent library does not use it, as its line names both versions
    /// instead.
    /// </summary>
    private const string Lacks = ", which the shell lacks";

    /// <summary>
    /// Each entry must produce exactly one report line, since the theory compares the whole list.
    /// The lines for methods give parameters but no return type, so Math.Abs called as an instance
    /// method and Math.Abs returning a string expect the same text; the lines for fields do give
    /// the type. List`1 is missing from System.Runtime although it exists, because a reference is
    /// looked up in the assembly it names. The Newtonsoft.Json version is read from the loaded
    /// assembly, so the expected text follows a package update.
    /// </summary>
    private static readonly Dictionary<string, (Action<MetadataBuilder> Add, string Expected)> MissingReferences = new()
    {
        ["a method the engine lacks"] = (m =>
            m.MethodRef(Engine(m, "Component"), "Foo", true, r => r.Void(), p => p.Int32()),
            "Level1Game.dll needs Ferry.Engine.Component.Foo(System.Int32) from Ferry.Engine" + Lacks),
        ["an existing method under another signature"] = (m =>
            m.MethodRef(Runtime(m, "System", "Math"), "Max", false, r => r.Type().Int32(), p => p.String(), p => p.String()),
            "Level1Game.dll needs System.Math.Max(System.String, System.String) from System.Runtime" + Lacks),
        ["a static method called as an instance method"] = (m =>
            m.MethodRef(Runtime(m, "System", "Math"), "Abs", true, r => r.Type().Int32(), p => p.Int32()),
            "Level1Game.dll needs System.Math.Abs(System.Int32) from System.Runtime" + Lacks),
        ["an existing method with another return type"] = (m =>
            m.MethodRef(Runtime(m, "System", "Math"), "Abs", false, r => r.Type().String(), p => p.Int32()),
            "Level1Game.dll needs System.Math.Abs(System.Int32) from System.Runtime" + Lacks),
        ["a constructor the engine type lacks"] = (m =>
            m.MethodRef(Engine(m, "Component"), ".ctor", true, r => r.Void(), p => p.Int32()),
            "Level1Game.dll needs the constructor Ferry.Engine.Component(System.Int32) from Ferry.Engine" + Lacks),
        ["a type the engine lacks"] = (m =>
            Engine(m, "NoSuchService"),
            "Level1Game.dll needs the type Ferry.Engine.NoSuchService from Ferry.Engine" + Lacks),
        ["a nested type that does not exist"] = (m =>
            m.TypeRef(Runtime(m, "System", "Environment"), "", "NoSuchFolder"),
            "Level1Game.dll needs the type System.Environment+NoSuchFolder from System.Runtime" + Lacks),
        ["an assembly the shell does not have"] = (m =>
            m.TypeRef(m.AssemblyRef("Level1.Helpers", new Version(1, 2, 0, 0)), "Level1", "Helper"),
            "Level1Game.dll needs the assembly Level1.Helpers 1.2.0.0" + Lacks),
        ["a later version of a shell library"] = (m =>
            m.TypeRef(m.AssemblyRef("Newtonsoft.Json", new Version(99, 0, 0, 0)), "Newtonsoft.Json", "JsonConvert"),
            $"Level1Game.dll needs Newtonsoft.Json 99.0.0.0, but the shell has Newtonsoft.Json {typeof(JsonConvert).Assembly.GetName().Version}"),
        ["a field that does not exist"] = (m =>
            m.FieldRef(Runtime(m, "System", "String"), "NoSuchField", t => t.String()),
            "Level1Game.dll needs the field System.String System.String.NoSuchField from System.Runtime" + Lacks),
        ["an existing field with another type"] = (m =>
            m.FieldRef(Runtime(m, "System", "String"), "Empty", t => t.Int32()),
            "Level1Game.dll needs the field System.Int32 System.String.Empty from System.Runtime" + Lacks),
        ["a type that the named facade does not forward"] = (m =>
            Runtime(m, "System.Collections.Generic", "List`1"),
            "Level1Game.dll needs the type System.Collections.Generic.List`1 from System.Runtime" + Lacks),
        ["a method missing from a generic instantiation"] = (m =>
            m.MethodRef(ListOfInt(m), "Frobnicate", true, r => r.Void(), p => p.GenericTypeParameter(0)),
            "Level1Game.dll needs System.Collections.Generic.List`1<System.Int32>.Frobnicate(!0) from System.Collections" + Lacks),
    };

    /// <summary>
    /// Some entries resolve and others cannot be decided, and both must pass. NotDecidable on an
    /// int array and Anything on the module's own first type definition are accepted without such a
    /// method being found. String.GetType is declared on Object, so the lookup has to climb to base
    /// types. ConvertAll is written with the formal parameters of List and of the method, not with
    /// Int32, which is how metadata refers to members of a generic instantiation.
    /// </summary>
    private static readonly Dictionary<string, Action<MetadataBuilder>> PresentReferences = new()
    {
        ["a type forwarded by the System.Runtime facade"] = m =>
            m.MethodRef(Runtime(m, "System", "Object"), "ToString", true, r => r.Type().String()),
        ["a type forwarded by the mscorlib facade"] = m =>
            m.MethodRef(m.TypeRef(m.AssemblyRef("mscorlib", new Version(4, 0, 0, 0)), "System", "Environment"), "GetFolderPath", false,
                r => r.Type().String(), p => p.Type(m.TypeRef(m.TypeRef(m.AssemblyRef("mscorlib", new Version(4, 0, 0, 0)), "System", "Environment"), "", "SpecialFolder"), isValueType: true)),
        ["a generic method of a generic instantiation, written with formal parameters"] = m =>
            m.GenericMethodRef(ListOfInt(m), "ConvertAll", 1, true,
                r => r.Type().GenericInstantiation(Collections(m, "List`1"), 1, false).AddArgument().GenericMethodTypeParameter(0),
                p => p.GenericInstantiation(Runtime(m, "System", "Converter`2"), 2, false).Also(a => { a.AddArgument().GenericTypeParameter(0); a.AddArgument().GenericMethodTypeParameter(0); })),
        ["a method inherited from a base type"] = m =>
            m.MethodRef(Runtime(m, "System", "String"), "GetType", true, r => r.Type().Type(Runtime(m, "System", "Type"), isValueType: false)),
        ["a method on an array type"] = m =>
            m.MethodRef(m.TypeFromSignature(t => t.SZArray().Int32()), "NotDecidable", true, r => r.Void()),
        ["a member of the module itself"] = m =>
            m.MethodRef(MetadataTokens.TypeDefinitionHandle(1), "Anything", true, r => r.Void()),
        ["an engine member that exists"] = m =>
            m.MethodRef(Engine(m, "Component"), "OnCreated", true, r => r.Void()),
    };

    /// <summary>
    /// Only the keys go to the theory, which looks the entry up again. xUnit can serialize strings
    /// but not the delegates, so each case can be listed and run by its name.
    /// </summary>
    public static TheoryData<string> MissingCases => new(MissingReferences.Keys);

    /// <summary>
    /// Follows the assembly name and a comma in the expected line, as in "binds Ferry.Main, a name
    /// kept for the shell's own assemblies: a game binds only...".
    /// </summary>
    private const string KeptName = "a name kept for the shell's own assemblies";

    /// <summary>Shell assemblies that games may not bind, whether this process carries them (the code runtime, and web fetch under the content runtime) or not (the rest, as in the content tool).</summary>
    public static TheoryData<string, string> ShellAssemblies => new()
    {
        { "Ferry.CodeRuntime", "which is the shell's own" },
        { "Ferry.Main", KeptName },
        { "Ferry.Player", KeptName },
        { "Ferry.WebFetch", "which is the shell's own" },
        { "Ferry.JavaBridge", KeptName },
        { "Ferry.Engine.Desktop", KeptName },
    };

    /// <summary>
    /// An entry added to PresentReferences becomes a test case with no other change.
    /// </summary>
    public static TheoryData<string> PresentCases => new(PresentReferences.Keys);

    /// <summary>
    /// The baseline for the other tests: the generated module passes with nothing added, so a line
    /// in another report comes from what that test put in.
    /// </summary>
    [Fact]
    public void A_module_that_uses_only_what_the_shell_has_passes()
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(), new MetadataRegistry());

        Assert.True(report.IsCompatible, report.Describe());
        Assert.Equal("Level1Game.dll", report.Module);
    }

    [Theory]
    [MemberData(nameof(PresentCases))]
    public void References_that_resolve_or_cannot_be_decided_are_accepted(string what)
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(PresentReferences[what]), new MetadataRegistry());

        // Describe puts the unexpected report lines into the failure message, next to the name of
        // the case.
        Assert.True(report.IsCompatible, $"{what}: {report.Describe()}");
    }

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_reference_the_shell_lacks_is_named(string what)
    {
        var (add, expected) = MissingReferences[what];

        var report = ModuleCompatibility.Check(ModuleImages.Game(add), new MetadataRegistry());

        Assert.False(report.IsCompatible, what);
        // Compares the full text and the number of lines. Parent types that an entry creates on
        // the way, such as System.Environment for the nested NoSuchFolder, must therefore resolve
        // without a line of their own.
        Assert.Equal([expected], report.Missing);
        Assert.Equal(1, report.MissingCount);
    }

    [Theory]
    [MemberData(nameof(ShellAssemblies))]
    public void Binding_a_shell_assembly_that_is_not_game_API_is_refused_by_name(string name, string whose)
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(m =>
        {
            // The assembly name doubles as the namespace, and neither the type nor its method has
            // to exist: the refusal rests on the assembly's name.
            var type = m.TypeRef(m.AssemblyRef(name, new Version(1, 0, 0, 0)), name, "Anything");
            m.MethodRef(type, "Run", true, r => r.Void());
        }), new MetadataRegistry());

        // One line is expected although the module refers to both a type and a method there, so
        // the refused assembly stands for everything under it.
        Assert.Equal([$"Level1Game.dll binds {name}, {whose}: a game binds only the game API (Ferry.Engine, Ferry.Content, Ferry.Content.Formats), the .NET libraries, Newtonsoft.Json and its own assemblies"], report.Missing);
        // Gives the bare name, so code can act on the refusal without parsing the message.
        Assert.Equal([name], report.ShellAssembliesBound);
    }

    [Fact]
    public void What_the_shell_keeps_internal_is_refused_though_it_exists()
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(m =>
        {
            // Here the type is public and only the method is internal, so the line names the
            // method.
            m.MethodRef(Engine(m, "Component"), "RunFrame", true, r => r.Void());
            // Here the type itself is internal, so the line names the type and AddAssembly gets
            // none of its own.
            m.MethodRef(Engine(m, "ComponentTypeRegistry"), "AddAssembly", true, r => r.Void(), t => t.Type(m.TypeRef(m.AssemblyRef(typeof(object).Assembly), "System.Reflection", "Assembly"), false));
        }), new MetadataRegistry());

        // The order matters to this comparison: the missing type comes before the missing method,
        // although the method's reference was added first.
        Assert.Equal(
        [
            "Level1Game.dll needs the type Ferry.Engine.ComponentTypeRegistry from Ferry.Engine, which the shell keeps internal: a game reaches only its public surface",
            "Level1Game.dll needs Ferry.Engine.Component.RunFrame() from Ferry.Engine, which the shell keeps internal: a game reaches only its public surface",
        ], report.Missing);
    }

    /// <summary>
    /// A friend assembly is one that a shell assembly lets see its internals, so a game must not
    /// carry such a name. .NET compares assembly names without regard to case, which is why a
    /// spelling in capitals has to be refused too.
    /// </summary>
    [Theory]
    [InlineData("ferry-content")]
    [InlineData("CODERUNTIME.TESTS")]
    public void A_game_assembly_named_like_a_friend_of_the_shell_is_refused(string name)
    {
        var asModule = ModuleCompatibility.Check(ModuleImages.Game(name: name), new MetadataRegistry());
        // The module keeps its usual name here and only the library beside it bears the friend's
        // name, so libraries have to be checked as well as the module.
        var asLibrary = ModuleCompatibility.Check(ModuleImages.Game(), [new ModuleLibrary("lib/" + name + ".dll", ModuleImages.Library(name, new Version(1, 0, 0, 0)))], new MetadataRegistry());

        Assert.False(asModule.IsCompatible);
        // Looks for fragments because the line also names the Ferry assembly that grants the
        // access, which this test leaves open. The name must appear in the spelling the module
        // used.
        Assert.Contains(asModule.Missing, line => line.Contains($"is named {name}, a name Ferry.", StringComparison.Ordinal) && line.Contains("lets see its internals", StringComparison.Ordinal));
        // A refused library is listed by the path it was supplied under, such as
        // lib/ferry-content.dll, not by its assembly name.
        Assert.Equal(["lib/" + name + ".dll"], asLibrary.LibrariesRefused);
    }

    [Fact]
    public void Members_of_a_missing_type_are_not_listed_again()
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(m =>
        {
            // The method and the field below hang on this one handle. Both are missing too, but
            // lines for them would only repeat the cause.
            var gone = Engine(m, "NoSuchService");
            m.MethodRef(gone, "Start", true, r => r.Void());
            m.FieldRef(gone, "count", t => t.Int32());
        }), new MetadataRegistry());

        Assert.Equal(["Level1Game.dll needs the type Ferry.Engine.NoSuchService from Ferry.Engine" + Lacks], report.Missing);
    }

    [Fact]
    public void The_list_is_cut_at_the_limit_but_the_count_is_not()
    {
        var report = ModuleCompatibility.Check(ModuleImages.Game(m =>
        {
            var component = Engine(m, "Component");
            // Twelve is chosen to exceed the report limit; each name is distinct, so each
            // reference counts separately.
            for (var i = 0; i < 12; i++)
                m.MethodRef(component, "Missing" + i, true, r => r.Void());
        }), new MetadataRegistry());

        Assert.Equal(ModuleCompatibility.DefaultReportLimit, report.Missing.Count);
        Assert.Equal(12, report.MissingCount);
        Assert.StartsWith("Level1Game.dll needs Ferry.Engine.Component.Missing0() from Ferry.Engine" + Lacks + "; ", report.Describe(), StringComparison.Ordinal);
        // The remainder is the count less the limit: 12 - 10 = 2. A change to DefaultReportLimit
        // breaks this text even though the assertion on the constant still holds.
        Assert.EndsWith("; and 2 more", report.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_library_known_only_from_supplied_metadata_is_checked_by_type_name()
    {
        var runtime = new ShellCodeRuntime(new ComponentTypeRegistry(), new InMemoryLog());
        // This mscorlib.dll lies beside the core library and is a facade: it mainly forwards types
        // to other assemblies.
        var facade = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "mscorlib.dll"));
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(facade, MetadataSupplyMode.Consistent));
        var registry = runtime.Metadata;
        var library = Assert.Single(registry.Libraries);
        // The facade forwards System.Object rather than defining it, so Provides has to count
        // forwarded types.
        Assert.True(library.Provides("System.Object"));
        Assert.False(library.Provides("System.NoSuchType"));

        // Passes the registry that was filled above; the other tests pass an empty one. The
        // version matches the facade's, which leaves the type name as the only thing that can be
        // missing.
        var report = ModuleCompatibility.Check(ModuleImages.Game(m => m.TypeRef(m.AssemblyRef("mscorlib", new Version(4, 0, 0, 0)), "System", "NoSuchType")), registry);

        Assert.Equal(["Level1Game.dll needs the type System.NoSuchType from mscorlib" + Lacks], report.Missing);
    }

    /// <summary>
    /// Neither an empty image nor five stray bytes gives a report with missing lines. Check throws
    /// instead, so its callers must be ready for the exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    public void A_bad_image_throws_BadImageFormat(byte[] image)
    {
        Assert.Throws<BadImageFormatException>(() => ModuleCompatibility.Check(image, new MetadataRegistry()));
    }

    /// <summary>
    /// Takes the identity from the loaded engine assembly, so the version agrees and only the type
    /// name can fail. The name is not checked here, which lets tests ask for types that do not
    /// exist.
    /// </summary>
    private static TypeReferenceHandle Engine(MetadataBuilder m, string name) => m.TypeRef(m.AssemblyRef(typeof(Component).Assembly), "Ferry.Engine", name);

    /// <summary>
    /// Names the System.Runtime facade, while typeof(object) lives in the core library and only
    /// lends its version. The checker thus has to follow the facade's forwards, as it must for a
    /// compiled game.
    /// </summary>
    private static TypeReferenceHandle Runtime(MetadataBuilder m, string ns, string name) =>
        m.TypeRef(m.AssemblyRef("System.Runtime", typeof(object).Assembly.GetName().Version!), ns, name);

    /// <summary>
    /// Names System.Collections explicitly, because List`1 is not found through System.Runtime.
    /// </summary>
    private static TypeReferenceHandle Collections(MetadataBuilder m, string name) =>
        m.TypeRef(m.AssemblyRef("System.Collections", typeof(List<>).Assembly.GetName().Version!), "System.Collections.Generic", name);

    /// <summary>
    /// Gives a type specification for List&lt;int&gt;: one type argument, and false because List is
    /// a class. Members hung on it write the element type as !0, as in the expected Frobnicate(!0).
    /// </summary>
    private static TypeSpecificationHandle ListOfInt(MetadataBuilder m) =>
        m.TypeFromSignature(t => t.GenericInstantiation(Collections(m, "List`1"), 1, false).AddArgument().Int32());
}

internal static class EncoderExtensions
{
    /// <summary>
    /// Returns the value it was given after the callback has used it, which keeps a signature
    /// lambda a single expression. Converter`2 needs this: both AddArgument calls must go to the
    /// same encoder, and a plain chain would leave it after the first.
    /// </summary>
    public static T Also<T>(this T value, Action<T> use)
    {
        use(value);
        return value;
    }
}
