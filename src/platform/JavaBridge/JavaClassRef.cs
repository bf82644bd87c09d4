namespace Ferry.JavaBridge;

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
