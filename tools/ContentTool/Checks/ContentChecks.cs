using System.Runtime.Loader;
using Ferry.CodeRuntime;
using Ferry.Engine;

namespace Ferry.ContentTool.Checks;

/// <summary>One entry's bytes as a shell would load them: its key, its kind and where it came from.</summary>
/// <param name="Where">The source file or the bundle entry, for messages.</param>
internal sealed record CheckedEntry(string Key, bool IsScene, string Where, byte[] Bytes);

/// <summary>
/// Before content is signed, the checks a shell makes on what it loads, so that a fault shows at
/// build time instead of leaving players at 100% for ever: the code module ("Assembly-CSharp") is a
/// .NET assembly whose every reference into the shell's libraries exists (the code runtime's
/// compatibility check), and each scene parses and binds as the Player binds its bootstrap scene,
/// with the module's component types. The module is loaded, for its types only, into a context
/// of its own that is unloaded afterwards; binding makes the scene's components, so their
/// constructors run, as they do in the shell.
/// </summary>
internal static class ContentChecks
{
    public const string ModuleKey = "Assembly-CSharp";

    /// <returns>One fault per problem, its line naming the entry, where it came from and the reason; empty when all hold.</returns>
    public static IReadOnlyList<ToolFault> Run(IReadOnlyList<CheckedEntry> entries)
    {
        var faults = new List<ToolFault>();
        var module = entries.FirstOrDefault(e => e.Key == ModuleKey);
        AssemblyLoadContext? context = null;
        var engine = new ShellEngine(new InMemoryLog(), new ShellApplication(Path.GetTempPath()));
        try
        {
            if (module is not null && CheckModule(module, faults))
            {
                context = new AssemblyLoadContext("content check", isCollectible: true);
                try
                {
                    using var image = new MemoryStream(module.Bytes, writable: false);
                    engine.Types.AddAssembly(context.LoadFromStream(image));
                }
                catch (Exception e) when (e is BadImageFormatException or FileLoadException or System.Reflection.ReflectionTypeLoadException)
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
    private static bool CheckModule(CheckedEntry module, List<ToolFault> faults)
    {
        CompatibilityReport report;
        try
        {
            report = ModuleCompatibility.Check(module.Bytes, new MetadataRegistry());
        }
        catch (BadImageFormatException e)
        {
            faults.Add(new ToolFault(module.Where, $"entry {module.Key} ({module.Where}): the code module is not a .NET assembly: {e.Message}"));
            return false;
        }

        if (report.IsCompatible)
            return true;
        faults.Add(new ToolFault(module.Where, $"entry {module.Key} ({module.Where}): the code module references what the shell lacks or keeps from games: {report.Describe()}"));
        return false;
    }
}
