using System.Reflection;
using System.Runtime.Loader;

namespace Ferry.CodeRuntime;

/// <summary>
/// The libraries of the running shell: the trusted platform assemblies the host started with
/// (every framework and app library the default load context can bind) plus whatever the shell
/// has loaded in the process already, game modules excepted. Simple names compare without case, as the binder compares them.
/// </summary>
internal sealed class ShellLibraries
{
    private readonly Dictionary<string, string> trustedPaths;
    private readonly HashSet<string> notTheShells;

    private ShellLibraries(Dictionary<string, string> trustedPaths, HashSet<string> notTheShells)
    {
        this.trustedPaths = trustedPaths;
        this.notTheShells = notTheShells;
    }

    /// <summary>Whether the default load context binds <paramref name="simpleName"/> itself.</summary>
    public bool InDefaultContext(string simpleName) =>
        !notTheShells.Contains(simpleName)
        && trustedPaths.ContainsKey(simpleName)
        || AssemblyLoadContext.Default.Assemblies.Any(a => SameName(a.GetName().Name, simpleName));

    /// <summary>The identity the shell has for <paramref name="simpleName"/>, or null when it has no such library.</summary>
    public AssemblyName? Identity(string simpleName)
    {
        if (notTheShells.Contains(simpleName))
            return null;
        var loaded = FindLoaded(simpleName);
        if (loaded is not null)
            return loaded.GetName();
        if (!trustedPaths.TryGetValue(simpleName, out var path))
            return null;
        try
        {
            return AssemblyName.GetAssemblyName(path);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The shell's assembly of that name as a game module would bind it: from the default context
    /// when it has it, else one already loaded elsewhere in the process; null when there is none.
    /// </summary>
    public Assembly? Resolve(string simpleName)
    {
        if (notTheShells.Contains(simpleName))
            return null;
        if (InDefaultContext(simpleName))
        {
            try
            {
                return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(simpleName));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                return null;
            }
        }
        return FindLoaded(simpleName);
    }

    /// <summary>
    /// A loaded assembly of that name, preferring the default context's. Game modules are not the
    /// shell's libraries and are never returned; nor is anything of a collectible context, where
    /// the shell keeps none of its own and a check loads game code for its types alone.
    /// </summary>
    public static Assembly? FindLoaded(string simpleName)
    {
        Assembly? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !SameName(assembly.GetName().Name, simpleName))
                continue;
            var context = AssemblyLoadContext.GetLoadContext(assembly);
            if (context == AssemblyLoadContext.Default)
                return assembly;
            if (context is not ModuleLoadContext && context is { IsCollectible: false })
                found ??= assembly;
        }
        return found;
    }

    /// <summary>Whether a game module of that name has been loaded into the process.</summary>
    public static bool IsGameModule(string simpleName) =>
        AppDomain.CurrentDomain.GetAssemblies().Any(a =>
            AssemblyLoadContext.GetLoadContext(a) is ModuleLoadContext && SameName(a.GetName().Name, simpleName));

    public static bool SameName(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The libraries the process started with, read from the host's list of trusted platform assemblies.</summary>
    /// <param name="carriedForItself">
    /// In a process that stands in for the shell (the content tool), says by its path which library
    /// the process carries for its own work and a shell does not; such a name is no library of the shell.
    /// </param>
    public static ShellLibraries OfProcess(Func<string, bool>? carriedForItself = null)
    {
        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var notTheShells = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var list = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                continue;
            var name = Path.GetFileNameWithoutExtension(path);
            if (carriedForItself?.Invoke(path) == true)
                notTheShells.Add(name);
            else
                paths.TryAdd(name, path);
        }
        return new ShellLibraries(paths, notTheShells);
    }
}
