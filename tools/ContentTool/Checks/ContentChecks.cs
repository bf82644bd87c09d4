using System.Runtime.Loader;
using Ferry.CodeRuntime;
using Ferry.Engine;

namespace Ferry.ContentTool.Checks;

/// <summary>One entry's bytes as a shell would load them: its key, its kind and where it came from.</summary>
/// <param name="Where">The source file or the bundle entry, for messages.</param>
/// <param name="IsLibrary">Whether the entry is one of the code module's own libraries, which load with it as one set.</param>
internal sealed record CheckedEntry(string Key, bool IsScene, string Where, byte[] Bytes, bool IsLibrary = false);

/// <summary>
/// Before content is signed, the checks a shell makes on what it loads, so that a fault shows at
/// build time instead of leaving players at 100% for ever: the code module ("Assembly-CSharp") is a
/// .NET assembly whose every reference into the shell's libraries exists (the code runtime's
/// compatibility check), and each scene parses and binds as the Player binds its bootstrap scene,
/// with the module's component types. A module with libraries of its own is checked with them as
/// one set, as the shell loads it: a library of native code, a second copy of a name, or a library
/// the shell carries in another version is refused here, with its file. The module (and its
/// libraries) is loaded, for its types only, into a context of its own that is unloaded
/// afterwards; binding makes the scene's components, so their constructors run, as they do in the shell.
/// </summary>
internal static class ContentChecks
{
    public const string ModuleKey = "Assembly-CSharp";

    /// <summary>
    /// Whether the shell takes the entry for one of the module's libraries: a text entry other than
    /// the module that the shell's lookup of the libraries' label finds, by label or by key.
    /// </summary>
    public static bool IsModuleLibrary(string key, IReadOnlyList<string> labels, bool isScene)
    {
        var label = ModuleSetEntries.LibraryLabel(ModuleKey);
        return !isScene && key != ModuleKey && (key == label || labels.Contains(label));
    }

    /// <returns>One fault per problem, its line naming the entry, where it came from and the reason; empty when all hold.</returns>
    public static IReadOnlyList<ToolFault> Run(IReadOnlyList<CheckedEntry> entries)
    {
        var faults = new List<ToolFault>();
        var module = entries.FirstOrDefault(e => e.Key == ModuleKey);
        var libraries = entries.Where(e => e.IsLibrary).ToList();
        AssemblyLoadContext? context = null;
        var engine = new ShellEngine(new InMemoryLog(), new ShellApplication(Path.GetTempPath()));
        try
        {
            if (module is not null && CheckModule(module, libraries, faults))
            {
                context = new AssemblyLoadContext("content check", isCollectible: true);
                var byName = libraries.ToDictionary(l => AssemblyNameOf(l.Bytes), StringComparer.OrdinalIgnoreCase);
                context.Resolving += (own, name) => name.Name is { } simple && byName.TryGetValue(simple, out var library)
                    ? own.LoadFromStream(new MemoryStream(library.Bytes, writable: false))
                    : null;
                try
                {
                    // By name, as the module binds them: a library the shell has itself binds the shell's copy, which is not the game's to add.
                    foreach (var library in libraries)
                    {
                        var loaded = context.LoadFromAssemblyName(new System.Reflection.AssemblyName(AssemblyNameOf(library.Bytes)));
                        if (AssemblyLoadContext.GetLoadContext(loaded) == context)
                            engine.Types.AddAssembly(loaded);
                    }
                    using var image = new MemoryStream(module.Bytes, writable: false);
                    engine.Types.AddAssembly(context.LoadFromStream(image));
                }
                catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or System.Reflection.ReflectionTypeLoadException)
                {
                    faults.Add(new ToolFault(module.Where, $"entry {module.Key} ({module.Where}): the code module does not load: {e.Message}"));
                }
            }

            foreach (var scene in entries.Where(e => e.IsScene))
            {
                try
                {
                    engine.Scenes.Check(SceneDocument.Parse(scene.Bytes, scene.Where));
                }
                catch (SceneFormatException e)
                {
                    faults.Add(new ToolFault(scene.Where, $"entry {scene.Key}: not a scene the shell opens: {e.Message}"));
                }
            }
        }
        finally
        {
            context?.Unload();
        }

        return faults;
    }

    /// <returns>True when the module may be loaded for its types.</returns>
    private static bool CheckModule(CheckedEntry module, IReadOnlyList<CheckedEntry> libraries, List<ToolFault> faults)
    {
        CompatibilityReport report;
        try
        {
            report = ModuleCompatibility.Check(module.Bytes, [.. libraries.Select(l => new ModuleLibrary(l.Where, l.Bytes))], new MetadataRegistry(), CarriedForTheTool);
        }
        catch (BadImageFormatException e)
        {
            faults.Add(new ToolFault(module.Where, $"entry {module.Key} ({module.Where}): the code module is not a .NET assembly: {e.Message}"));
            return false;
        }

        if (report.IsCompatible)
            return true;
        // A refused library is the fault of its own file; the rest is the module's.
        var where = report.LibrariesRefused.Count > 0 ? report.LibrariesRefused[0] : module.Where;
        faults.Add(new ToolFault(where, libraries.Count == 0
            ? $"entry {module.Key} ({module.Where}): the code module references what the shell lacks or keeps from games: {report.Describe()}"
            : $"entry {module.Key} ({module.Where}): the code module and its {libraries.Count} libraries do not load as one set: {report.Describe()}"));
        return false;
    }

    /// <summary>
    /// What this process carries for the tool's own work and a shell does not: the web framework
    /// the dev server runs on, the storage SDK that publishing uses, and the tool itself. A game
    /// module checked here finds none of them, as it would find none in a shell.
    /// </summary>
    private static bool CarriedForTheTool(string path)
    {
        var file = Path.GetFileName(path);
        return file.StartsWith("AWSSDK.", StringComparison.OrdinalIgnoreCase)
            || string.Equals(file, Path.GetFileName(typeof(ContentChecks).Assembly.Location), StringComparison.OrdinalIgnoreCase)
            || string.Equals(Path.GetDirectoryName(path), WebFrameworkFolder, StringComparison.Ordinal);
    }

    private static readonly string? WebFrameworkFolder = Path.GetDirectoryName(typeof(Microsoft.AspNetCore.Http.HttpContext).Assembly.Location);

    /// <summary>The simple name the image's metadata gives its assembly; the set's check has read it already.</summary>
    private static string AssemblyNameOf(byte[] image)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(System.Collections.Immutable.ImmutableArray.Create(image));
        var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        return reader.GetString(reader.GetAssemblyDefinition().Name);
    }
}
