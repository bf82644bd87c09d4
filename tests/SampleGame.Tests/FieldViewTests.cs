/*
 * Checks the fit of the 960 by 600 game field onto a canvas, the mapping of pointer positions back
 * to field units, and the empty view that a canvas without area gets.
 */
namespace Ferry.SampleGame.Tests;

public sealed class FieldViewTests
{
    /// <summary>
    /// The scale is the smaller of width / 960 and height / 600, and the spare space is halved. At
    /// 480 by 600 the scale is 0.5, the field is 300 high, and (600 - 300) / 2 gives the offset of
    /// 150.
    /// </summary>
    [Theory]
    [InlineData(960, 600, 1, 0, 0)]
    [InlineData(1920, 600, 1, 480, 0)]
    [InlineData(480, 600, 0.5, 0, 150)]
    [InlineData(1920, 1200, 2, 0, 0)]
    public void Field_fills_the_canvas_at_one_scale_and_stays_centred(float width, float height, float scale, float offsetX, float offsetY)
    {
        var view = FieldView.Fit(width, height);

        Assert.Equal(new FieldView(scale, offsetX, offsetY), view);
        var field = view.ToCanvas(new FieldBox(0, 0, BreakoutGame.FieldWidth, BreakoutGame.FieldHeight));
        Assert.True(field.X >= 0 && field.Y >= 0 && field.X + field.Width <= width + 0.01f && field.Y + field.Height <= height + 0.01f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    public void Pointer_maps_back_to_the_field_point_under_it(float width, float height)
    {
        var view = FieldView.Fit(width, height);
        Assert.Equal(321f, view.ToFieldX(view.ToCanvasX(321))!.Value, 3);
    }

    [Theory]
    [InlineData(0, 600)]
    [InlineData(960, 0)]
    [InlineData(float.NaN, 600)]
    public void Canvas_without_area_has_no_view(float width, float height)
    {
        var view = FieldView.Fit(width, height);
        Assert.Equal(0, view.Scale);
        Assert.Null(view.ToFieldX(10));
    }
}
