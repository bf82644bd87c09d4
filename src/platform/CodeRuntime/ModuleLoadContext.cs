using System.Reflection;
using System.Runtime.Loader;

namespace Ferry.CodeRuntime;

/// <summary>
/// The load context of one game module and its own libraries. The libraries of the module's set
/// load from their bytes here. For what <see cref="GameBindings"/> offers to games it defers to the
/// default context whenever the shell binds a library there, so engine types seen by the module
/// are the shell's own types; a library the default context lacks comes from another context of
/// the shell, else from its supplied image. Any other assembly of the shell is refused, also when
/// game code asks for it by name at run time. Never collectible: components of the module live as
/// long as the shell.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly string moduleName;
    private readonly ShellLibraries shell;
    private readonly MetadataRegistry registry;
    private readonly IReadOnlyDictionary<string, SetMember> members;
    private readonly Action<string> log;

    public ModuleLoadContext(string moduleName, ShellLibraries shell, MetadataRegistry registry, IReadOnlyDictionary<string, SetMember> members, Action<string> log)
        : base("Ferry game module " + moduleName, isCollectible: false)
    {
        this.moduleName = moduleName;
        this.shell = shell;
        this.registry = registry;
        this.members = members;
        this.log = log;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        var name = assemblyName.Name;
        if (name is null)
            return null;
        if (members.TryGetValue(name, out var member))
            return LoadFromStream(new MemoryStream(member.Image, writable: false));
        if (!GameBindings.MayBind(name, shell.Identity(name)))
        {
            // Returning nothing would let the default context bind it; a refusal is the only way to keep it out.
            var refusal = $"The game module {moduleName} asked for {name}, which is the shell's own and not bound for games: {GameBindings.Offered}";
            log(refusal);
            throw new FileNotFoundException(refusal, name);
        }
        if (shell.InDefaultContext(name))
            return null;
        if (ShellLibraries.FindLoaded(name) is { } loaded)
            return loaded;
        if (registry.TryGet(name, out var library))
            return LoadFromStream(new MemoryStream(library.Image, writable: false));
        return null;
    }
}
