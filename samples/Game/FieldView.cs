using Ferry.Engine;

namespace Ferry.SampleGame;

/// <summary>
/// Fits the game field into a canvas: one uniform scale, the field centred, the rest left as
/// margin. Computed again every frame from the canvas size, so the game keeps its shape when the
/// window is resized.
/// </summary>
public readonly record struct FieldView(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The largest view of the field that fits in <paramref name="width"/> by <paramref name="height"/>; a canvas with no area gets scale 0.</summary>
    public static FieldView Fit(float width, float height)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
            return new FieldView(0, 0, 0);
        var scale = Math.Min(width / BreakoutGame.FieldWidth, height / BreakoutGame.FieldHeight);
        return new FieldView(scale, (width - BreakoutGame.FieldWidth * scale) / 2, (height - BreakoutGame.FieldHeight * scale) / 2);
    }

    public PixelRect ToCanvas(FieldBox box) => new(OffsetX + box.X * Scale, OffsetY + box.Y * Scale, box.Width * Scale, box.Height * Scale);

    public float ToCanvasX(float fieldX) => OffsetX + fieldX * Scale;

    public float ToCanvasY(float fieldY) => OffsetY + fieldY * Scale;

    /// <summary>The field X under canvas X <paramref name="canvasX"/>; null when the view has no area.</summary>
    public float? ToFieldX(float canvasX) => Scale > 0 ? (canvasX - OffsetX) / Scale : null;
}
