namespace Ferry.JavaBridge;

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
