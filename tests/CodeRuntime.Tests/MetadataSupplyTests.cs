/*
 * Pins down which MetadataLoadResult ShellCodeRuntime.SupplyMetadata gives for an image and a
 * mode, and what the runtime's metadata registry holds afterwards. The images are real framework
 * files, the JSON library, broken bytes, and small libraries built by ModuleImages with a chosen
 * name, version and key. Theory data properties pair such images with a row description, and the
 * tests supply them and read back runtime.Metadata. The registry fills as supplies succeed, so the
 * counts asserted here rely on a runtime that no other test case has used.
 */
using Ferry.Engine;
using Newtonsoft.Json;

namespace Ferry.CodeRuntime.Tests;

public sealed class MetadataSupplyTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a theory row never sees
    /// libraries supplied by the row before. A static runtime would make the Empty and Single
    /// asserts depend on test order.
    /// </summary>
    private readonly ShellCodeRuntime runtime = new(new ComponentTypeRegistry(), new InMemoryLog());

    /// <summary>
    /// The folder of the assembly that defines object is the shared framework folder, which also
    /// holds facades such as mscorlib.dll.
    /// </summary>
    private static string FrameworkFile(string name) => Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name);

    public static TheoryData<string> PackagedLibraries => new()
    {
        FrameworkFile("mscorlib.dll"),
        FrameworkFile("System.dll"),
        FrameworkFile("System.Core.dll"),
        typeof(JsonConvert).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(PackagedLibraries))]
    public void The_packaged_libraries_are_accepted_once(string path)
    {
        var image = File.ReadAllBytes(path);

        // The first answer depends on an empty registry. The two supplies after it bring the same
        // image, once in the same mode and once in the other, and both are turned away, so a
        // change of mode does not make a library new.
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(image, MetadataSupplyMode.SuperSet));
        Assert.Equal(MetadataLoadResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, runtime.SupplyMetadata(image, MetadataSupplyMode.SuperSet));
        Assert.Equal(MetadataLoadResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, runtime.SupplyMetadata(image, MetadataSupplyMode.Consistent));
        var library = Assert.Single(runtime.Metadata.Libraries);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), library.Name);
        // Still the mode of the first supply: the refused Consistent call must not overwrite it.
        Assert.Equal(MetadataSupplyMode.SuperSet, library.Mode);
    }

    [Fact]
    public void The_registry_keeps_forwarders_and_types()
    {
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(File.ReadAllBytes(FrameworkFile("mscorlib.dll")), MetadataSupplyMode.Consistent));
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(File.ReadAllBytes(typeof(JsonConvert).Assembly.Location), MetadataSupplyMode.Consistent));

        Assert.True(runtime.Metadata.TryGet("mscorlib", out var facade));
        // This is the public key token of mscorlib itself, read from the facade, not that of the
        // assembly its types are forwarded to.
        Assert.Equal("b77a5c561934e089", facade.PublicKeyToken);
        Assert.Contains("System.Object", facade.Forwarders.Keys);
        // Nested types are keyed with '+' between outer and inner name, as reflection writes them.
        Assert.Contains("System.Environment+SpecialFolder", facade.Forwarders.Keys);
        // Types is empty for this facade, as asserted next, so a true answer can only come through
        // its forwarders.
        Assert.True(facade.Provides("System.Collections.Generic.List`1"));
        Assert.Empty(facade.Types);
        // The library calls itself Newtonsoft.Json, so finding it by a lower-case name shows that
        // the look-up ignores case.
        Assert.True(runtime.Metadata.TryGet("newtonsoft.json", out var json));
        Assert.Equal(typeof(JsonConvert).Assembly.GetName().Version, json.Version);
        Assert.Contains("Newtonsoft.Json.JsonConvert", json.Types);
        Assert.Contains("Newtonsoft.Json.Linq.JToken", json.Types);
    }

    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "random bytes", RandomBytes(4096) },
        { "a DOS header and nothing else", [0x4D, 0x5A, 0x90, 0x00, 0x03, 0, 0, 0] },
        { "a module without an assembly definition", ModuleImages.ModuleWithoutAssembly() },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Anything_but_an_assembly_image_is_a_bad_image(string what, byte[] image)
    {
        // Assert.True is used for its message: a failure then prints the row's description, where
        // Assert.Equal would show only the two results.
        Assert.True(MetadataLoadResult.BAD_IMAGE == runtime.SupplyMetadata(image, MetadataSupplyMode.Consistent), what);
        Assert.Empty(runtime.Metadata.Libraries);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(255)]
    public void An_undefined_mode_is_refused(int mode)
    {
        // The image is one that other tests see accepted, so the mode is the only ground for
        // refusal. The cast below compiles and runs for any int, since C# does not check enum
        // values.
        var image = File.ReadAllBytes(FrameworkFile("mscorlib.dll"));

        Assert.Equal(MetadataLoadResult.INVALID_HOMOLOGOUS_MODE, runtime.SupplyMetadata(image, (MetadataSupplyMode)mode));
        Assert.Empty(runtime.Metadata.Libraries);
    }

    public static TheoryData<string, byte[], MetadataSupplyMode, MetadataLoadResult> Identities
    {
        get
        {
            var engine = typeof(Component).Assembly.GetName().Version!;
            var later = new Version(engine.Major + 1, 0, 0, 0);
            var earlier = new Version(0, 0, 0, 1);
            return new()
            {
                { "a library the shell does not have", ModuleImages.Library("Level1.Helpers", engine), MetadataSupplyMode.SuperSet, MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND },
                { "a shell name under another public key", ModuleImages.Library("System.Runtime", typeof(object).Assembly.GetName().Version!, RandomBytes(160)), MetadataSupplyMode.SuperSet, MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND },
                { "the engine at its own version", ModuleImages.Library("Ferry.Engine", engine), MetadataSupplyMode.Consistent, MetadataLoadResult.OK },
                { "the engine at a later version, consistent", ModuleImages.Library("Ferry.Engine", later), MetadataSupplyMode.Consistent, MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND },
                { "the engine at a later version, superset", ModuleImages.Library("Ferry.Engine", later), MetadataSupplyMode.SuperSet, MetadataLoadResult.OK },
                { "the engine at an earlier version, superset", ModuleImages.Library("Ferry.Engine", earlier), MetadataSupplyMode.SuperSet, MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Identities))]
    public void The_identity_must_be_one_of_the_shells_libraries(string what, byte[] image, MetadataSupplyMode mode, MetadataLoadResult expected)
    {
        Assert.True(expected == runtime.SupplyMetadata(image, mode), what);
        // A refused identity must leave no trace, so the count is 1 for OK and 0 for the other
        // results.
        Assert.Equal(expected == MetadataLoadResult.OK ? 1 : 0, runtime.Metadata.Libraries.Count);
    }

    [Fact]
    public void Parallel_supplies_of_one_library_accept_exactly_one()
    {
        var image = File.ReadAllBytes(FrameworkFile("System.Core.dll"));

        var results = new MetadataLoadResult[16];
        // Each iteration writes only its own slot of the array, so the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = runtime.SupplyMetadata(image, MetadataSupplyMode.Consistent));

        Assert.Single(results, r => r == MetadataLoadResult.OK);
        // With 16 calls and one OK, the other 15 must report the library as loaded already; an
        // exception or a different code would mean the race showed through.
        Assert.All(results.Where(r => r != MetadataLoadResult.OK), r => Assert.Equal(MetadataLoadResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, r));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so a failing row can be repeated.
        new Random(20260101).NextBytes(bytes);
        return bytes;
    }
}
