/*
 * Tests buttons, focus, layout, progress bars and line wrapping without a real window. UiTests
 * queues keys or clicks on the host, and the next RunFrame handles them; the outcome is read from
 * Probe.Events, Ui.Focused and RectOf. WrapTests calls UiPainter.Wrap directly with a NullCanvas
 * and compares the lines it returns.
 */
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class UiTests
{
    /// <summary>
    /// Hidden has the same rect and action as Yes but is inactive, so focus must pass over it.
    /// </summary>
    private const string Dialog = """
        {"name":"S","objects":[
          {"name":"Controller","components":[{"type":"Probe"}]},
          {"name":"Yes","rect":{"anchor":[0,0,0,0],"offset":[0,0,100,40]},"elements":[{"type":"button","label":"同意","target":"Controller","action":"Press"}]},
          {"name":"Hidden","active":false,"rect":{"anchor":[0,0,0,0],"offset":[0,0,100,40]},"elements":[{"type":"button","label":"x","target":"Controller","action":"Press"}]},
          {"name":"No","rect":{"anchor":[1,1,1,1],"offset":[-100,-40,0,0]},"elements":[{"type":"button","label":"拒绝","target":"Controller","action":"Refuse","cancel":true}]},
          {"name":"Text","elements":[{"type":"text","text":"300/1200(25%)"}]},
          {"name":"Bar","elements":[{"type":"progress","follows":"Text"}]}]}
        """;

    [Fact]
    public void Tab_moves_focus_over_shown_buttons_Enter_presses_and_Esc_refuses()
    {
        var engine = new TestEngine();
        var scene = engine.Open(Dialog);
        var probe = scene.Find("Controller")!.GetComponent<Probe>()!;

        Press(engine, Key.Tab);
        Assert.Equal("Yes", engine.Core.Ui.Focused?.Name);
        Press(engine, Key.Tab);
        Assert.Equal("No", engine.Core.Ui.Focused?.Name);
        // Focus wraps around from No, the last shown button, to Yes.
        Press(engine, Key.Tab);
        Assert.Equal("Yes", engine.Core.Ui.Focused?.Name);
        Press(engine, Key.Enter);
        // Escape presses the button marked cancel, although the focus is on Yes.
        Press(engine, Key.Escape);

        Assert.Equal(["pressed", "refused"], probe.Events.Where(e => e is "pressed" or "refused"));
    }

    [Fact]
    public void A_click_presses_the_button_under_the_cursor_and_the_layout_follows_the_window()
    {
        var engine = new TestEngine();
        var scene = engine.Open(Dialog);
        var probe = scene.Find("Controller")!.GetComponent<Probe>()!;

        engine.Host.PendingClick = (950, 590);
        engine.Host.RunFrame();
        // This point lies on no button, so the earlier click must remain the only press.
        engine.Host.PendingClick = (500, 300);
        engine.Host.RunFrame();

        Assert.Equal(["refused"], probe.Events.Where(e => e is "pressed" or "refused"));
        // Anchor times window size plus offset: 960 - 100 = 860 and 600 - 40 = 560, so the click
        // at (950, 590) was inside.
        Assert.Equal(new PixelRect(860, 560, 100, 40), engine.Core.Ui.RectOf(scene.Find("No")!));
        Assert.Equal(0.25f, scene.Find("Bar")!.GetElement<ProgressBarElement>()!.Value, 3);
    }

    /// <summary>
    /// The fraction comes from the two numbers and is capped at 1: 6000/4000 would be 1.5. Text
    /// without numbers and a zero total give 0.
    /// </summary>
    [Theory]
    [InlineData("512/2048(25%)", 0.25f)]
    [InlineData("6000/4000(150%)", 1f)]
    [InlineData("正在检查更新", 0f)]
    [InlineData("10/0(0%)", 0f)]
    public void The_progress_bar_reads_the_numbers_of_its_text(string text, float expected)
    {
        ProgressBarElement.TryReadFraction(text, out var fraction);
        Assert.Equal(expected, fraction, 3);
    }

    private static void Press(TestEngine engine, Key key)
    {
        engine.Host.PendingKeys.Add(key);
        engine.Host.RunFrame();
    }
}

public sealed class WrapTests
{
    [Theory]
    [InlineData("有2048bytes大小的资源需要下载，确认开始下载么？", 10)]
    [InlineData("下载，确认？好！", 2)]
    public void Closing_marks_never_start_a_line(string text, int width)
    {
        var canvas = new NullCanvas(new InputState());
        var lines = UiPainter.Wrap(canvas, text, width * 20 * 0.55f, 20);

        Assert.All(lines.Skip(1), line => Assert.DoesNotContain(line[..1], "，。？！、"));
        // No character may be lost or doubled when a closing mark is moved.
        Assert.Equal(text, string.Concat(lines));
    }

    [Fact]
    public void Words_wrap_at_spaces()
    {
        var canvas = new NullCanvas(new InputState());

        // The limit is 13 * 20 * 0.55 = 143, and "Updating game" has 13 characters; the space at
        // the break belongs to neither line.
        Assert.Equal(["Updating game", "content"], UiPainter.Wrap(canvas, "Updating game content", 13 * 20 * 0.55f, 20));
    }
}
