/*
 * Checks that the engine's picture summary is a reliable sign of whether anything visible has
 * changed. SummaryHost stores PictureSummary() on every Draw, so a test runs a frame, keeps the
 * number, alters elements, runs again and compares the two. One test expects a different number
 * for each entry of Changes, which Change turns into a single property assignment. The other
 * assigns equal values and expects the number to stay. The order matters: a summary read before
 * the first frame is still null.
 */
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class PictureChangeTests
{
    /// <summary>
    /// Change finds its elements by these object names, and its new values must differ from those
    /// given here: "b" replaces the text "a", "c" replaces the label "b".
    /// </summary>
    private const string Shown = """
        {"name":"S","objects":[
          {"name":"Text","elements":[{"type":"text","text":"a"}]},
          {"name":"Panel","elements":[{"type":"panel"}]},
          {"name":"Button","elements":[{"type":"button","label":"b"}]},
          {"name":"Bar","elements":[{"type":"progress"}]},
          {"name":"Image","elements":[{"type":"image"}]}]}
        """;

    /// <summary>
    /// Each string is a key of the switch in Change; an entry without a case there fails with an
    /// ArgumentException instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "text", "text colour", "text size", "text alignment",
        "panel colour", "panel border", "panel roundness",
        "button label", "button colour", "button text colour", "button size",
        "bar value", "bar fill", "bar back",
        "image path", "image tint",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_a_shown_element_changes_the_picture(string change)
    {
        var engine = new TestEngine();
        var host = new SummaryHost(engine.Core);
        var scene = engine.Open(Shown);
        host.RunFrame();
        var before = host.Summary;

        Change(scene, change);
        host.RunFrame();

        Assert.NotEqual(before, host.Summary);
    }

    [Fact]
    public void Setting_a_value_it_already_has_keeps_the_picture()
    {
        var engine = new TestEngine();
        var host = new SummaryHost(engine.Core);
        var scene = engine.Open("""
            {"name":"S","objects":[
              {"name":"Text","elements":[{"type":"text","text":"1/4"}]},
              {"name":"Bar","elements":[{"type":"progress","follows":"Text"}]}]}
            """);
        host.RunFrame();
        var before = host.Summary;

        // The bar is set from its text on every layout; the same fraction must not count as a change.
        var text = scene.Find("Text")!.GetElement<TextElement>()!;
        text.Text = "1/4";
        // Runs the setter with an equal value, which must leave the summary as it was.
        text.Color = text.Color;
        host.RunFrames(3);

        Assert.Equal(before, host.Summary);
    }

    private static void Change(Scene scene, string change)
    {
        var text = scene.Find("Text")!.GetElement<TextElement>()!;
        var panel = scene.Find("Panel")!.GetElement<PanelElement>()!;
        var button = scene.Find("Button")!.GetElement<ButtonElement>()!;
        var bar = scene.Find("Bar")!.GetElement<ProgressBarElement>()!;
        var image = scene.Find("Image")!.GetElement<ImageElement>()!;
        var red = new Rgba(200, 10, 10);
        switch (change)
        {
            case "text": text.Text = "b"; break;
            case "text colour": text.Color = red; break;
            case "text size": text.FontSize = 31; break;
            case "text alignment": text.Align = TextAlign.Right; break;
            case "panel colour": panel.Color = red; break;
            case "panel border": panel.Border = red; break;
            case "panel roundness": panel.Roundness = 0.4f; break;
            case "button label": button.Label = "c"; break;
            case "button colour": button.Color = red; break;
            case "button text colour": button.TextColor = red; break;
            case "button size": button.FontSize = 31; break;
            case "bar value": bar.Value = 0.5f; break;
            case "bar fill": bar.Fill = red; break;
            case "bar back": bar.Back = red; break;
            case "image path": image.Path = "logo.png"; break;
            case "image tint": image.Tint = red; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The fake clock is never advanced, so passing time cannot alter a picture between two frames.
    /// </summary>
    private sealed class SummaryHost(ShellEngine core) : EngineHost(core, new FakeTimeProvider())
    {
        public int? Summary { get; private set; }

        public void RunFrames(int count)
        {
            for (var i = 0; i < count; i++)
                RunFrame();
        }

        /// <summary>
        /// Identical input on every frame leaves the scene as the thing that differs between two
        /// summaries.
        /// </summary>
        protected override void ReadInput(InputState input) =>
            input.Set(960, 600, 0, 0, false, false, false, [], []);

        protected override void Draw() => Summary = PictureSummary();
    }
}
