namespace Ferry.Engine;

/// <summary>
/// The engine of one shell: services, the main-thread queue, scenes, routines and UI. A host
/// drives it frame by frame; the composition root builds it, registers services and opens the
/// first scene.
/// </summary>
public sealed class EngineCore
{
    public EngineCore(ILog log, IApplication application)
    {
        Services = new EngineServices(log, application);
        Routines = new RoutineScheduler(log);
        MainThread = new MainThreadQueue(log);
        Types = new ComponentTypeRegistry();
        Scenes = new SceneManager(this, Types);
        Ui = new UiSystem(Scenes, log);
    }

    public EngineServices Services { get; }

    public MainThreadQueue MainThread { get; }

    public ComponentTypeRegistry Types { get; }

    public SceneManager Scenes { get; }

    public UiSystem Ui { get; }

    /// <summary>The routines of every component of this engine.</summary>
    public RoutineScheduler Routines { get; }
}
