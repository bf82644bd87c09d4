using System.Numerics;

namespace Ferry.Engine;

/// <summary>
/// Drawing for components, in window pixels (or world units inside <see cref="PushView"/>). What is
/// drawn later lies over what was drawn earlier: components draw in scene order, the UI over them.
/// The headless host's canvas draws nothing.
/// </summary>
public interface ICanvas
{
    /// <summary>Width of the drawing area in pixels.</summary>
    float Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    float Height { get; }

    /// <summary>Fills <paramref name="rect"/> with <paramref name="color"/>.</summary>
    void FillRect(PixelRect rect, Rgba color);

    /// <summary>Fills <paramref name="rect"/> with rounded corners, <paramref name="roundness"/> from 0 (square) to 1.</summary>
    void FillRoundedRect(PixelRect rect, float roundness, Rgba color);

    /// <summary>Fills the circle of <paramref name="radius"/> around (<paramref name="centerX"/>, <paramref name="centerY"/>).</summary>
    void FillCircle(float centerX, float centerY, float radius, Rgba color);

    /// <summary>Draws one line of <paramref name="text"/> with its top left corner at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="size"/> pixels high.</summary>
    void DrawText(string text, float x, float y, float size, Rgba color);

    /// <summary>Draws the outline of <paramref name="rect"/>, <paramref name="thickness"/> pixels wide, inside it.</summary>
    void DrawRectOutline(PixelRect rect, float thickness, Rgba color);

    /// <summary>Draws the PNG at <paramref name="path"/> stretched over <paramref name="rect"/>.</summary>
    void DrawImage(string path, PixelRect rect, Rgba tint);

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    float MeasureText(string text, float size);

    /// <summary>
    /// Draws the part <paramref name="source"/> of <paramref name="texture"/> (in its pixels; a negative
    /// width or height mirrors it) over <paramref name="destination"/>, turned by <paramref name="rotation"/>
    /// degrees clockwise around <paramref name="origin"/> (relative to the destination's corner, which then
    /// lies at the destination's position), multiplied by <paramref name="tint"/>. A texture still loading
    /// draws nothing; a released or failed one draws nothing and says so once in the log.
    /// </summary>
    void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Vector2 origin, float rotation, Rgba tint)
    {
    }

    /// <summary>
    /// Draws what follows through <paramref name="view"/>, until <see cref="PopView"/>. Views do not
    /// compose: the innermost one applies. The host ends the views a component left open after its drawing.
    /// </summary>
    void PushView(View2D view)
    {
    }

    /// <summary>Goes back to the view before the last <see cref="PushView"/>, or to window pixels.</summary>
    void PopView()
    {
    }
}
