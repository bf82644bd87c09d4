using Ferry.Engine;

namespace Ferry.Content;

/// <summary>Opens a parsed scene document; the content system calls it on the main thread only.</summary>
internal interface ISceneOpener
{
    Scene Open(SceneDocument document, SceneOpenMode mode, bool activate);
}

/// <summary>Opens scenes through the engine's <see cref="SceneManager"/>.</summary>
internal sealed class SceneManagerOpener : ISceneOpener
{
    private readonly SceneManager manager;

    public SceneManagerOpener(SceneManager manager) => this.manager = manager;

    public Scene Open(SceneDocument document, SceneOpenMode mode, bool activate) => manager.Open(document, mode, activate);
}
