using System.Numerics;

namespace Ferry.Engine;

/// <summary>Sprite drawing in the terms a game thinks in: a position, a scale and a pivot.</summary>
public static class CanvasSprites
{
    /// <summary>
    /// Draws the cell <paramref name="source"/> of a sprite sheet with its <paramref name="pivot"/>
    /// (in the cell's pixels) at <paramref name="position"/>, scaled and turned around the pivot.
    /// A negative scale mirrors the sprite.
    /// </summary>
    public static void DrawSprite(this ICanvas canvas, Texture texture, PixelRect source, Vector2 position, Vector2 scale, float rotation, Rgba tint, Vector2 pivot = default)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var flipped = source with
        {
            Width = scale.X < 0 ? -source.Width : source.Width,
            Height = scale.Y < 0 ? -source.Height : source.Height,
        };
        var size = new Vector2(Math.Abs(source.Width * scale.X), Math.Abs(source.Height * scale.Y));
        var origin = pivot * new Vector2(Math.Abs(scale.X), Math.Abs(scale.Y));
        canvas.DrawTexture(texture, flipped, new PixelRect(position.X, position.Y, size.X, size.Y), origin, rotation, tint);
    }

    /// <summary>Draws the whole of <paramref name="texture"/> with its top left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void DrawTexture(this ICanvas canvas, Texture texture, float x, float y, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(texture);
        canvas.DrawTexture(texture, new PixelRect(0, 0, texture.Width, texture.Height), new PixelRect(x, y, texture.Width, texture.Height), Vector2.Zero, 0, tint);
    }
}
