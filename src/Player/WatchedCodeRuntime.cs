using System.Reflection;
using Ferry.CodeRuntime;

namespace Ferry.Player;

/// <summary>
/// The shell's code runtime as the bootstrap reaches it, telling the hand-over watch when a game
/// module loaded or failed to. It changes nothing of what the runtime returns or throws.
/// </summary>
internal sealed class WatchedCodeRuntime : ICodeRuntime
{
    private readonly ICodeRuntime inner;

    public WatchedCodeRuntime(ICodeRuntime inner) => this.inner = inner;

    /// <summary>Raised on the loading thread after a module loaded.</summary>
    public event Action? ModuleLoaded;

    /// <summary>Raised on the loading thread when loading threw anything but a refusal, which <see cref="ModuleRefused"/> reports.</summary>
    public event Action<Exception>? ModuleThrew;

    public event Action<ModuleRefusedException>? ModuleRefused
    {
        add => inner.ModuleRefused += value;
        remove => inner.ModuleRefused -= value;
    }

    public MetadataLoadResult SupplyMetadata(byte[] image, MetadataSupplyMode mode) => inner.SupplyMetadata(image, mode);

    public bool NeedsOwnLibraries(byte[] main) => inner.NeedsOwnLibraries(main);

    public Assembly LoadModule(byte[] image) => Watch(() => inner.LoadModule(image));

    public Assembly LoadModuleSet(byte[] main, IReadOnlyList<ModuleLibrary> libraries) => Watch(() => inner.LoadModuleSet(main, libraries));

    private Assembly Watch(Func<Assembly> load)
    {
        Assembly loaded;
        try
        {
            loaded = load();
        }
        catch (Exception e) when (e is not ModuleRefusedException)
        {
            ModuleThrew?.Invoke(e);
            throw;
        }
        ModuleLoaded?.Invoke();
        return loaded;
    }
}
