namespace Ferry.Engine;

/// <summary>Drawing for components, in window pixels. The headless host's canvas draws nothing.</summary>
public interface ICanvas
{
    float Width { get; }

    float Height { get; }

    void FillRect(PixelRect rect, Rgba color);

    void FillRoundedRect(PixelRect rect, float roundness, Rgba color);

    void FillCircle(float centerX, float centerY, float radius, Rgba color);

    void DrawText(string text, float x, float y, float size, Rgba color);

    void DrawRectOutline(PixelRect rect, float thickness, Rgba color);

    /// <summary>Draws the PNG at <paramref name="path"/> stretched over <paramref name="rect"/>.</summary>
    void DrawImage(string path, PixelRect rect, Rgba tint);

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    float MeasureText(string text, float size);
}
