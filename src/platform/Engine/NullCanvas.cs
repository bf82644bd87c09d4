using System.Numerics;

namespace Ferry.Engine;

/// <summary>
/// A canvas that draws nothing and measures text by a fixed advance, for headless runs. A texture
/// drawn after its release is still reported, as in the window.
/// </summary>
internal sealed class NullCanvas : ICanvas
{
    private readonly InputState input;

    public NullCanvas(InputState input) => this.input = input;

    /// <summary>
    /// Read live from the input state: 960 until InputState.Set replaces it.
    /// </summary>
    public float Width => input.ScreenWidth;

    public float Height => input.ScreenHeight;

    public void FillRect(PixelRect rect, Rgba color)
    {
    }

    public void FillRoundedRect(PixelRect rect, float roundness, Rgba color)
    {
    }

    public void FillCircle(float centerX, float centerY, float radius, Rgba color)
    {
    }

    public void DrawText(string text, float x, float y, float size, Rgba color)
    {
    }

    public void DrawRectOutline(PixelRect rect, float thickness, Rgba color)
    {
    }

    public void DrawImage(string path, PixelRect rect, Rgba tint)
    {
    }

    public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Vector2 origin, float rotation, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.Owner.Drawable(texture);
    }

    public void PushView(View2D view)
    {
    }

    public void PopView()
    {
    }

    /// <summary>
    /// Each UTF-16 unit counts as 0.55 of the size, so 10 units at size 20 measure 110.
    /// </summary>
    public float MeasureText(string text, float size) => text.Length * size * 0.55f;
}
