namespace Ferry.Engine;

/// <summary>
/// The services one host hands to its components. The composition root (the Player or a test)
/// decides which implementation stands behind each; components ask by type.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> services = new();

    public EngineServices(ILog log, IApplication application)
    {
        Log = log;
        Application = application;
    }

    public ILog Log { get; }

    public IApplication Application { get; }

    /// <summary>This frame's input, as the host read it.</summary>
    public InputState Input { get; } = new();

    /// <summary>The time of the frame being run.</summary>
    public FrameTime Time { get; internal set; }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Add<T>(T service)
        where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under <typeparamref name="T"/>; a clear error when there is none.</summary>
    public T Get<T>()
        where T : class => TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with this host.");

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }
}

/// <summary>The running application as components see it.</summary>
public interface IApplication
{
    /// <summary>Root of the packaged folder: the files shipped with the shell.</summary>
    string PackagedFolder { get; }

    /// <summary>The window title (headless: kept, not shown).</summary>
    string Title { get; set; }

    bool QuitRequested { get; }

    /// <summary>Asks the application to end. The call returns; the loop ends after the current frame.</summary>
    void Quit();
}

/// <summary>The application state shared by every host.</summary>
public sealed class ShellApplication : IApplication
{
    public ShellApplication(string packagedFolder, string title = "Ferry")
    {
        PackagedFolder = packagedFolder;
        Title = title;
    }

    public string PackagedFolder { get; }

    public string Title { get; set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>Time as the frame loop sees it: read by the host from its injected clock once a frame, never from a static one.</summary>
public readonly record struct FrameTime(long Frame, double TotalSeconds, double DeltaSeconds);
