namespace Ferry.Engine;

/// <summary>
/// Where an object lies in its parent: anchors as fractions of the parent's area, then offsets in
/// layout units (pixels at the reference size, scaled with the window). Anchors keep a layout
/// whole when the window is resized.
/// </summary>
public readonly record struct UiRect(float AnchorMinX, float AnchorMinY, float AnchorMaxX, float AnchorMaxY, float Left, float Top, float Right, float Bottom)
{
    /// <summary>Fills the whole of the parent's area.</summary>
    public static readonly UiRect Fill = new(0, 0, 1, 1, 0, 0, 0, 0);

    /// <summary>The rectangle in window pixels within <paramref name="parent"/>, the offsets scaled by <paramref name="scale"/>.</summary>
    public PixelRect Resolve(PixelRect parent, float scale)
    {
        var x0 = parent.X + parent.Width * AnchorMinX + Left * scale;
        var y0 = parent.Y + parent.Height * AnchorMinY + Top * scale;
        var x1 = parent.X + parent.Width * AnchorMaxX + Right * scale;
        var y1 = parent.Y + parent.Height * AnchorMaxY + Bottom * scale;
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
