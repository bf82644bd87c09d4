using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.Main;

namespace Ferry.Player;

/// <summary>
/// Watches the hand-over from the bootstrap to the game of the trusted content version and keeps
/// the cache's record of which versions start. A version has started once its first scene has
/// opened and run <see cref="GraceFrames"/> frames and <see cref="GraceTime"/> of frame time (the
/// host's clock) without a component of it throwing; it is then marked as the last that started.
/// A version fails when its module is refused or throws while loading, when its first scene does
/// not open, or when a component of that scene throws before it has started. The failure gets
/// one log line and becomes the content system's latest failure, for the bootstrap screen; the
/// version is marked bad, and the last version that started runs instead, once per process.
/// Main thread, except for the module events, which arrive on the loading thread: the bootstrap
/// loads modules from its routines, on the main thread.
/// </summary>
/// <remarks>
/// The fall-back stays in this process: the bootstrap scene opens again and runs its whole road
/// against the previous catalogue, which the content system now trusts from the cache and which it
/// does not update from the server. That is sound because the code runtime loads the previous
/// version's module as a copy of its own, to which every scene opened afterwards binds, and the
/// failed version's scene has closed with the components that threw. What the failed module may
/// still hold (its statics, a thread it started) stays unreachable from the scenes that run.
/// </remarks>
internal sealed class HandOverWatch
{
    /// <summary>Frames the first scene runs before its version counts as started.</summary>
    public const int GraceFrames = 30;

    /// <summary>Frame time the first scene runs before its version counts as started.</summary>
    public static readonly TimeSpan GraceTime = TimeSpan.FromSeconds(0.5);

    private readonly ContentSystem content;
    private readonly ShellEngine engine;
    private readonly SceneDocument bootstrap;
    private readonly ILog log;
    private Stage stage = Stage.Bootstrap;
    private int failuresAtModuleLoad;
    private Scene? firstScene;
    private int framesRun;
    private double openedAt = double.NaN;
    private bool fellBack;

    public HandOverWatch(ContentSystem content, ShellEngine engine, SceneDocument bootstrap, WatchedCodeRuntime runtime, ILog log)
    {
        this.content = content;
        this.engine = engine;
        this.bootstrap = bootstrap;
        this.log = log.For("Ferry.Player.HandOver");
        runtime.ModuleRefused += refused => Fail(HandOverFailure.ModuleRefused, refused.Message);
        runtime.ModuleThrew += e => Fail(HandOverFailure.ModuleThrew, $"{e.GetType().Name}: {e.Message}");
        runtime.ModuleLoaded += OnModuleLoaded;
        engine.Scenes.Opened += OnSceneOpened;
        engine.ComponentFailed += OnComponentFailed;
    }

    private enum Stage
    {
        /// <summary>The bootstrap runs; no module of this start has loaded yet.</summary>
        Bootstrap,

        /// <summary>The module loaded; the first scene has not opened yet.</summary>
        ModuleLoaded,

        /// <summary>The first scene runs its first frames.</summary>
        FirstFrames,

        /// <summary>The version started; what fails from now on is the game's own.</summary>
        Started,

        /// <summary>The version failed; the fall-back, if any, is on its way.</summary>
        Failed,
    }

    /// <summary>Counts the first scene's frames on <paramref name="host"/>'s clock.</summary>
    public void Watch(EngineHost host) => host.FrameEnded += OnFrameEnded;

    private void OnModuleLoaded()
    {
        if (stage != Stage.Bootstrap)
            return;
        stage = Stage.ModuleLoaded;
        failuresAtModuleLoad = content.State.FailureCount;
    }

    private void OnSceneOpened(Scene scene)
    {
        if (stage != Stage.ModuleLoaded || !IsGameScene(scene))
            return;
        stage = Stage.FirstFrames;
        firstScene = scene;
        framesRun = 0;
        openedAt = double.NaN;
    }

    private void OnComponentFailed(Component component, Exception failure)
    {
        if (stage is not (Stage.ModuleLoaded or Stage.FirstFrames) || !IsGameScene(component.Owner.Scene))
            return;
        Fail(HandOverFailure.SceneThrew, $"{component.GetType().FullName} on '{component.Owner.Name}' threw {failure.GetType().Name}: {failure.Message}");
    }

    private void OnFrameEnded(FrameTime time)
    {
        switch (stage)
        {
            case Stage.ModuleLoaded when content.State is { } state && state.FailureCount > failuresAtModuleLoad:
                // The scene load is the one content operation between the module and the first scene.
                Fail(HandOverFailure.SceneDidNotLoad, state.LastReported?.Detail ?? "its load failed");
                break;
            case Stage.FirstFrames:
                if (double.IsNaN(openedAt))
                    openedAt = time.TotalSeconds;
                framesRun++;
                if (framesRun >= GraceFrames && time.TotalSeconds - openedAt >= GraceTime.TotalSeconds)
                    MarkStarted();
                break;
        }
    }

    private void MarkStarted()
    {
        stage = Stage.Started;
        content.MarkStarted();
        log.Info($"Hand-over: content version {content.ContentVersion} reached its first scene '{firstScene?.Name}' and ran its first {framesRun} frames; it is kept as the last version that started");
    }

    private void Fail(HandOverFailure kind, string detail)
    {
        if (stage is Stage.Started or Stage.Failed)
            return;
        stage = Stage.Failed;
        var failed = content.ContentVersion;
        var reason = $"{Describe(kind)}: {detail.TrimEnd('.')}";
        var previous = fellBack ? null : content.MarkFailed(reason);
        if (previous is null)
        {
            log.Info($"Hand-over: content version {failed} failed to start ({kind}), {reason}; it is marked bad, and no earlier version that started is at hand, so nothing else is started");
            return;
        }
        fellBack = true;
        log.Info($"Hand-over: content version {failed} failed to start ({kind}), {reason}; it is marked bad, and version {previous}, the last that started, starts again from the cache in this process without asking the server: the bootstrap scene opens again and loads that version's module as a copy of its own");
        // Not inside the failing step: the scene that threw, or the bootstrap routine that loads the
        // module, must finish its step before the scenes change under it.
        engine.MainThread.Post(() =>
        {
            stage = Stage.Bootstrap;
            firstScene = null;
            engine.Scenes.Open(bootstrap, SceneOpenMode.Single);
        });
    }

    private bool IsGameScene(Scene scene) => scene.Name != bootstrap.Name && scene.Name != OfflineNotice.SceneName;

    private static string Describe(HandOverFailure kind) => kind switch
    {
        HandOverFailure.ModuleRefused => "its game module was refused",
        HandOverFailure.ModuleThrew => "loading its game module threw",
        HandOverFailure.SceneDidNotLoad => "its first scene did not load",
        _ => "its first scene threw in its first frames",
    };
}
