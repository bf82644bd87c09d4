using System.Numerics;

namespace Ferry.Engine;

/// <summary>
/// A 2D camera for <see cref="ICanvas.PushView"/>: the world point <paramref name="Target"/> appears
/// at the window point <paramref name="Offset"/>, magnified by <paramref name="Zoom"/> and turned by
/// <paramref name="Rotation"/> degrees clockwise around it.
/// </summary>
public readonly record struct View2D(Vector2 Offset, Vector2 Target, float Zoom = 1, float Rotation = 0)
{
    /// <summary>Where the world point <paramref name="world"/> appears in the window.</summary>
    public Vector2 ToScreen(Vector2 world) => Vector2.Transform((world - Target) * Zoom, Turn(Rotation)) + Offset;

    /// <summary>The world point under the window point <paramref name="screen"/>, for picking with the mouse.</summary>
    public Vector2 ToWorld(Vector2 screen) => Vector2.Transform(screen - Offset, Turn(-Rotation)) / (Zoom == 0 ? 1 : Zoom) + Target;

    private static Matrix3x2 Turn(float degrees) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180);
}
