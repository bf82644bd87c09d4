using System.Reflection;

namespace Ferry.JavaBridge;

/// <summary>Reaches the Java side of the host: the engine's player class and the objects it hands out.</summary>
public interface IJavaBridge
{
    /// <summary>Opens a Java class by its fully qualified name; fails with <see cref="JavaBridgeException"/> when there is none.</summary>
    JavaClassRef OpenClass(string className);
}

/// <summary>A Java-side call that could not be made, in the words the Java side would use.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message)
        : base(message)
    {
    }

    public JavaBridgeException()
    {
    }

    public JavaBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A handle of a Java class: its static fields can be read.</summary>
public sealed class JavaClassRef : IDisposable
{
    private readonly IReadOnlyDictionary<string, object> statics;

    internal JavaClassRef(string name, IReadOnlyDictionary<string, object> statics)
    {
        Name = name;
        this.statics = statics;
    }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Reads a static field that holds an object.</summary>
    public JavaObjectRef ReadStaticObject(string field)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return statics.TryGetValue(field, out var value)
            ? new JavaObjectRef(value)
            : throw new JavaBridgeException($"java.lang.NoSuchFieldError: {Name}.{field}");
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>A handle of a Java object: its methods can be called by name.</summary>
public sealed class JavaObjectRef
{
    private readonly object target;

    internal JavaObjectRef(object target) => this.target = target;

    /// <summary>Calls the public method <paramref name="method"/> with no arguments; its result, if any, is dropped.</summary>
    public void Invoke(string method)
    {
        var info = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new JavaBridgeException($"java.lang.NoSuchMethodError: {target.GetType().Name}.{method}()");
        try
        {
            info.Invoke(target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new JavaBridgeException($"{target.GetType().Name}.{method}() failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    public override string ToString() => target.ToString() ?? target.GetType().Name;
}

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
