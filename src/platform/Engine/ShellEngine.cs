namespace Ferry.Engine;

/// <summary>
/// The engine of one shell: what its components reach, the main-thread queue, the component
/// types, the open scenes, the routines and the UI. A host drives it frame by frame; the
/// composition root builds it, registers services and opens the first scene. Main thread only,
/// except for posting to <see cref="MainThread"/>.
/// </summary>
internal sealed class ShellEngine
{
    /// <summary>The category of the engine's own lines.</summary>
    public const string LogCategory = "Ferry.Engine";

    public ShellEngine(ILog log, IApplication application)
    {
        log = log.For(LogCategory);
        Services = new ComponentServices(new ComponentLog(log), application);
        Routines = new RoutineScheduler(log);
        MainThread = new MainThreadQueue(log);
        Types = new ComponentTypeRegistry();
        Scenes = new SceneManager(this, Types);
        Ui = new UiSystem(Scenes, log);
    }

    public ComponentServices Services { get; }

    public MainThreadQueue MainThread { get; }

    public ComponentTypeRegistry Types { get; }

    public SceneManager Scenes { get; }

    public UiSystem Ui { get; }

    /// <summary>The routines of every component of this engine.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>
    /// Raised on the main thread after a component's hook, routine step or drawing threw and the
    /// failure was logged; the frame goes on. A listener that throws is logged and does not stop the
    /// frame either.
    /// </summary>
    public event Action<Component, Exception>? ComponentFailed;

    internal void ReportComponentFailure(Component component, Exception failure)
    {
        try
        {
            ComponentFailed?.Invoke(component, failure);
        }
        catch (Exception e)
        {
            Services.Log.Info($"A listener of failing components failed: {e}");
        }
    }
}
