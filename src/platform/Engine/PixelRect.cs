namespace Ferry.Engine;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point (<paramref name="px"/>, <paramref name="py"/>) lies in the rectangle: its left and top edges in, its right and bottom edges out.</summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
}
