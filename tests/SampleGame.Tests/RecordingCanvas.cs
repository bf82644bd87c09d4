using Ferry.Engine;

namespace Ferry.SampleGame.Tests;

/// <summary>A canvas of a given size that keeps every text and every area drawn on it.</summary>
internal sealed class RecordingCanvas : ICanvas
{
    public RecordingCanvas(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; }

    public float Height { get; }

    public List<string> Texts { get; } = new();

    /// <summary>Every drawn area, text lines included (their measured width, their size as height).</summary>
    public List<PixelRect> Areas { get; } = new();

    public void FillRect(PixelRect rect, Rgba color) => Areas.Add(rect);

    public void FillRoundedRect(PixelRect rect, float roundness, Rgba color) => Areas.Add(rect);

    public void FillCircle(float centerX, float centerY, float radius, Rgba color) =>
        Areas.Add(new PixelRect(centerX - radius, centerY - radius, 2 * radius, 2 * radius));

    public void DrawText(string text, float x, float y, float size, Rgba color)
    {
        Texts.Add(text);
        Areas.Add(new PixelRect(x, y, MeasureText(text, size), size));
    }

    public void DrawRectOutline(PixelRect rect, float thickness, Rgba color) => Areas.Add(rect);

    public void DrawImage(string path, PixelRect rect, Rgba tint) => Areas.Add(rect);

    public float MeasureText(string text, float size) => text.Length * size * 0.5f;

    /// <summary>The name of the texture of every sprite or tile drawn.</summary>
    public List<string> Textures { get; } = new();

    public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, System.Numerics.Vector2 origin, float rotation, Rgba tint) => Textures.Add(texture.Name);
}
