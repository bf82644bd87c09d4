namespace Ferry.Engine;

/// <summary>
/// What the components of one engine reach: the log, the application, this frame's input and time,
/// and the platform services by type. The composition root (the Player or a test) decides which
/// implementation stands behind each service; components ask by type.
/// </summary>
public sealed class ComponentServices
{
    private readonly Dictionary<Type, object> services = new();

    public ComponentServices(ILog log, IApplication application)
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
