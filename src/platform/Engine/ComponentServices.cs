namespace Ferry.Engine;

/// <summary>
/// What the components of one engine reach: the log, the application, this frame's input and time,
/// and the platform services by type. The composition root (the Player or a test) decides which
/// implementation stands behind each service; components ask by type and cannot replace one.
/// </summary>
public sealed class ComponentServices
{
    private readonly Dictionary<Type, object> services = new();

    internal ComponentServices(ILog log, IApplication application)
    {
        Log = log;
        Application = application;
    }

    /// <summary>The engine log.</summary>
    public ILog Log { get; }

    /// <summary>The running application: its packaged folder, title, language and quitting.</summary>
    public IApplication Application { get; }

    /// <summary>This frame's input, as the host read it.</summary>
    public InputState Input { get; } = new();

    /// <summary>The time of the frame being run.</summary>
    public FrameTime Time { get; internal set; }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any earlier one.</summary>
    internal void Add<T>(T service)
        where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under <typeparamref name="T"/>; a clear error when there is none.</summary>
    public T Get<T>()
        where T : class => TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with this host.");

    /// <summary>The service registered under <typeparamref name="T"/>, if there is one (the content system, the window, media).</summary>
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
