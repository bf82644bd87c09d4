namespace Ferry.JavaBridge;

/// <summary>Reaches the Java side of the host: the engine's player class and the objects it hands out.</summary>
public interface IJavaBridge
{
    /// <summary>Opens a Java class by its fully qualified name; fails with <see cref="JavaBridgeException"/> when there is none.</summary>
    JavaClassRef OpenClass(string className);
}
