using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>
/// Draws into the window through Raylib: shapes, textures, PNG images (each file loaded once and
/// kept) and text from the merged glyph atlas, through the innermost pushed view. Measuring and drawing move the pen the same way, so wrapped
/// and centred text lands where the layout put it. Main thread only, inside the window's frame.
/// </summary>
public sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly GlyphAtlas atlas;
    private readonly ILog log;
    private readonly Dictionary<string, Texture2D?> images = new(StringComparer.Ordinal);
    private readonly Stack<View2D> views = new();

    internal RaylibCanvas(GlyphAtlas atlas, ILog log)
    {
        this.atlas = atlas;
        this.log = log;
    }

    public float Width => Raylib.GetScreenWidth();

    public float Height => Raylib.GetScreenHeight();

    /// <summary>True when the glyph atlas holds a real glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => atlas.HasGlyph(codepoint);

    /// <summary>How many times the glyph atlas has been packed and uploaded; it grows only when text brings new codepoints.</summary>
    public int AtlasUploads => atlas.Uploads;

    /// <summary>
    /// Adds the glyphs of <paramref name="text"/> to the atlas ahead of drawing, so a frame's new
    /// codepoints cost one packing instead of one per text.
    /// </summary>
    public void Prepare(string text)
    {
        if (atlas.Require(text))
            Rlgl.DrawRenderBatchActive();
    }

    public void FillRect(PixelRect rect, Rgba color) => Raylib.DrawRectangleRec(ToRectangle(rect), ToColor(color));

    public void FillRoundedRect(PixelRect rect, float roundness, Rgba color) =>
        Raylib.DrawRectangleRounded(ToRectangle(rect), Math.Clamp(roundness, 0, 1), 0, ToColor(color));

    public void FillCircle(float centerX, float centerY, float radius, Rgba color) =>
        Raylib.DrawCircleV(new Vector2(centerX, centerY), radius, ToColor(color));

    public void DrawRectOutline(PixelRect rect, float thickness, Rgba color) =>
        Raylib.DrawRectangleLinesEx(ToRectangle(rect), thickness, ToColor(color));

    public void DrawText(string text, float x, float y, float size, Rgba color)
    {
        if (text.Length == 0)
            return;
        // Draws queued with the old atlas texture must reach the screen before that texture goes.
        Prepare(text);
        // Whole-pixel origins keep glyph edges from blurring across two pixel rows.
        Raylib.DrawTextEx(atlas.Font, atlas.Drawable(text), new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, ToColor(color));
    }

    public float MeasureText(string text, float size)
    {
        Prepare(text);
        return atlas.Measure(text, size);
    }

    public void DrawImage(string path, PixelRect rect, Rgba tint)
    {
        if (Texture(path) is not { } texture)
            return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRectangle(rect), Vector2.Zero, 0, ToColor(tint));
    }

    public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Vector2 origin, float rotation, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A texture of another host's library is no texture of this window's.
        if (!texture.Owner.Drawable(texture) || RaylibMedia.TextureOf(texture.Data) is not { } drawn)
            return;
        Raylib.DrawTexturePro(drawn, ToRectangle(source), ToRectangle(destination), origin, rotation, ToColor(tint));
    }

    public void PushView(View2D view)
    {
        if (views.Count > 0)
            Raylib.EndMode2D();
        views.Push(view);
        Begin(view);
    }

    public void PopView()
    {
        if (views.Count == 0)
            return;
        views.Pop();
        Raylib.EndMode2D();
        if (views.TryPeek(out var outer))
            Begin(outer);
    }

    /// <summary>Ends every view still open, so what follows draws in window pixels.</summary>
    internal void EndViews()
    {
        if (views.Count == 0)
            return;
        views.Clear();
        Raylib.EndMode2D();
    }

    private static void Begin(View2D view) => Raylib.BeginMode2D(new Camera2D(view.Offset, view.Target, view.Rotation, view.Zoom));

    public void Dispose()
    {
        foreach (var texture in images.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        images.Clear();
    }

    private Texture2D? Texture(string path)
    {
        if (images.TryGetValue(path, out var cached))
            return cached;
        Texture2D? texture = null;
        if (!File.Exists(path))
        {
            log.Write(LogLevel.Warning, $"Image {path} is not there; it is not drawn.");
        }
        else
        {
            var loaded = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            else
            {
                log.Write(LogLevel.Warning, $"Image {path} could not be read as a PNG; it is not drawn.");
            }
        }
        images[path] = texture;
        return texture;
    }

    private static Rectangle ToRectangle(PixelRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static Color ToColor(Rgba color) => new(color.R, color.G, color.B, color.A);
}
