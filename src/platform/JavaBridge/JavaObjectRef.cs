using System.Reflection;

namespace Ferry.JavaBridge;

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
