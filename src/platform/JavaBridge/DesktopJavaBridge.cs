namespace Ferry.JavaBridge;

/// <summary>
/// The desktop stand-in for the Java side. There is no virtual machine on the desktop: the host
/// registers the engine's player class with its static "currentActivity", an ordinary object whose
/// public methods are called by name.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>The engine's Java-side player class, which holds the current activity.</summary>
    public const string PlayerClassName = "org.ferry.shell.ShellPlayer";

    private readonly Dictionary<string, IReadOnlyDictionary<string, object>> classes = new(StringComparer.Ordinal);

    /// <param name="activity">The host activity; its methods are what the Java side offers.</param>
    public DesktopJavaBridge(object activity)
    {
        classes[PlayerClassName] = new Dictionary<string, object> { ["currentActivity"] = activity };
    }

    public JavaClassRef OpenClass(string className) =>
        classes.TryGetValue(className, out var statics)
            ? new JavaClassRef(className, statics)
            : throw new JavaBridgeException($"java.lang.ClassNotFoundException: {className}");
}
