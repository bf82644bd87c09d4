using System.Reflection;
using System.Runtime.Loader;

namespace Ferry.CodeRuntime;

/// <summary>
/// The load context of one game module. It defers to the default context for every library the
/// shell binds there, so engine types seen by the module are the shell's own types; a library the
/// default context lacks comes from another context of the shell, else from its supplied image.
/// Never collectible: components of the module live as long as the shell.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly ShellLibraries shell;
    private readonly MetadataRegistry registry;

    public ModuleLoadContext(string moduleName, ShellLibraries shell, MetadataRegistry registry)
        : base("Ferry game module " + moduleName, isCollectible: false)
    {
        this.shell = shell;
        this.registry = registry;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        var name = assemblyName.Name;
        if (name is null || shell.InDefaultContext(name))
            return null;
        if (ShellLibraries.FindLoaded(name) is { } loaded)
            return loaded;
        if (registry.TryGet(name, out var library))
            return LoadFromStream(new MemoryStream(library.Image, writable: false));
        return null;
    }
}
