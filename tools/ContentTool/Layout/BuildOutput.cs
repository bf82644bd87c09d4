using System.Text.Json;
using Ferry.CodeRuntime;

namespace Ferry.ContentTool.Layout;

/// <summary>One managed assembly that goes with a built module: its file name and where it lies.</summary>
public sealed record OutputLibrary(string FileName, string SourcePath);

/// <summary>
/// Reads what a built game module needs of its build output: the module's <c>.deps.json</c> lists,
/// for the target it was built for, each project reference and package with its runtime
/// assemblies, and the build copies those beside the module. Native assets and assets for one
/// runtime only are refused, since the shell loads no native code from content. The game API is
/// never packed: the shell gives it. A library the shell shares with games may be missing from the
/// output, as it is when the game references it for compiling only; any other must be there.
/// </summary>
internal static class BuildOutput
{
    /// <summary>The libraries of <paramref name="modulePath"/>, the module itself left out, in the order the deps file lists them.</summary>
    /// <exception cref="BuildOutputException">The deps file is missing or unreadable, lists native code, or names an assembly the output lacks.</exception>
    public static IReadOnlyList<OutputLibrary> Read(string modulePath)
    {
        var folder = Path.GetDirectoryName(modulePath)!;
        var depsPath = Path.Combine(folder, Path.GetFileNameWithoutExtension(modulePath) + ".deps.json");
        if (!File.Exists(depsPath))
        {
            throw new BuildOutputException(
                $"there is no {Path.GetFileName(depsPath)} beside it ({depsPath}), which says what goes with the module; set GenerateDependencyFile to true in the game project and build it again");
        }

        JsonDocument deps;
        try
        {
            deps = JsonDocument.Parse(File.ReadAllBytes(depsPath));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new BuildOutputException($"{depsPath} cannot be read: {e.Message}");
        }

        using (deps)
        {
            var root = deps.RootElement;
            if (!root.TryGetProperty("runtimeTarget", out var runtimeTarget) || !runtimeTarget.TryGetProperty("name", out var targetName)
                || targetName.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("targets", out var targets) || !targets.TryGetProperty(targetName.GetString()!, out var target)
                || target.ValueKind != JsonValueKind.Object)
            {
                throw new BuildOutputException($"{depsPath} names no runtime target with its libraries; build the game project again");
            }

            var moduleFile = Path.GetFileName(modulePath);
            var libraries = new List<OutputLibrary>();
            var faults = new List<string>();
            foreach (var library in target.EnumerateObject())
            {
                if (library.Value.ValueKind != JsonValueKind.Object)
                    continue;
                if (AssetNames(library.Value, "native") is { Count: > 0 } native)
                    faults.Add($"{library.Name} brings native code ({string.Join(", ", native)}); a game carries only managed assemblies, and the shell loads no native code from content");
                if (AssetNames(library.Value, "runtimeTargets") is { Count: > 0 } specific)
                    faults.Add($"{library.Name} brings assemblies for particular runtimes ({string.Join(", ", specific)}); a game carries only managed assemblies that run everywhere, and the shell loads no native code from content");
                foreach (var asset in AssetNames(library.Value, "runtime"))
                {
                    var file = Path.GetFileName(asset);
                    var name = Path.GetFileNameWithoutExtension(file);
                    // The game API is the shell's to give, never the game's to bring; the module's references say which version it needs.
                    if (string.Equals(file, moduleFile, StringComparison.OrdinalIgnoreCase) || GameBindings.IsGameApi(name))
                        continue;
                    var path = Path.Combine(folder, file);
                    if (File.Exists(path))
                    {
                        if (!libraries.Any(l => string.Equals(l.FileName, file, StringComparison.OrdinalIgnoreCase)))
                            libraries.Add(new OutputLibrary(file, path));
                        continue;
                    }
                    if (GameBindings.SharedLibraries.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
                        continue;
                    faults.Add($"{file}, which {library.Name} brings, is not in the build output {folder}; "
                        + (IsPackage(root, library.Name)
                            ? "set CopyLocalLockFileAssemblies to true in the game project, so that its build copies the packages' assemblies beside the module"
                            : "build the game project again"));
                }
            }

            if (faults.Count > 0)
                throw new BuildOutputException($"{depsPath}: {string.Join("; ", faults)}");
            return libraries;
        }
    }

    private static List<string> AssetNames(JsonElement library, string section) =>
        library.TryGetProperty(section, out var assets) && assets.ValueKind == JsonValueKind.Object
            ? [.. assets.EnumerateObject().Select(a => a.Name)]
            : [];

    private static bool IsPackage(JsonElement root, string library) =>
        root.TryGetProperty("libraries", out var all) && all.ValueKind == JsonValueKind.Object
        && all.TryGetProperty(library, out var entry) && entry.ValueKind == JsonValueKind.Object
        && entry.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "package";
}

/// <summary>A build output that cannot be packed as a module set; the message says why and what to do.</summary>
internal sealed class BuildOutputException(string message) : Exception(message);
