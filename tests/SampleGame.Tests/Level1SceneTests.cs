/*
 * Runs the Breakout component inside the real Level1 scene without a window. The constructor
 * builds an engine and a headless host, and Open loads the scene file and returns its one
 * Breakout. Tests then queue input on the host, run frames to let the engine act on it, and read
 * the game state, the log or a recording canvas.
 */
using Microsoft.Extensions.Time.Testing;
using Ferry.Engine;

namespace Ferry.SampleGame.Tests;

/// <summary>The Level1 scene of the sample content, opened in a headless host with the game module's types.</summary>
public sealed class Level1SceneTests
{
    private readonly InMemoryLog log = new();
    private readonly ShellEngine core;
    private readonly HeadlessHost host;

    public Level1SceneTests()
    {
        core = new ShellEngine(log, new ShellApplication(Path.GetTempPath()));
        // The types must be registered before Open, because the scene file refers to the Breakout
        // component that lives in this assembly.
        core.Types.AddAssembly(typeof(Breakout).Assembly);
        // The fake clock moves on by a sixtieth of a second at each reading, so game time passes
        // without real waiting.
        host = new HeadlessHost(core, new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) });
    }

    [Fact]
    public void Scene_carries_the_game_with_its_fields_and_logs_its_start_once()
    {
        var breakout = Open();

        host.RunFrames(5);

        Assert.Equal("Ferry Breakout", breakout.Title);
        Assert.Equal("Level1Description", breakout.DescriptionKey);
        // Five frames have run, so a start logged on each frame would show up here as more than
        // one line.
        Assert.Single(log.Lines, l => l.Contains("started", StringComparison.Ordinal));
        Assert.Contains("Level1 started (content v0)", log.Lines);
        Assert.Equal(BreakoutPhase.Serving, breakout.Game!.Phase);
    }

    [Fact]
    public void Space_launches_the_ball()
    {
        var breakout = Open();
        host.RunFrames(2);

        host.PendingKeys.Add(Key.Space);
        host.RunFrames(2);

        Assert.Equal(BreakoutPhase.Playing, breakout.Game!.Phase);
        Assert.True(breakout.Game.BallVelocity.Y < 0);
    }

    [Fact]
    public void Paddle_follows_the_mouse_only_while_it_moves()
    {
        var breakout = Open();
        host.RunFrames(2);
        host.PendingKeys.Add(Key.Right);
        host.RunFrame();
        var afterKey = breakout.Game!.Paddle.CenterX;
        Assert.True(afterKey > BreakoutGame.FieldWidth / 2, "the key moved the paddle while the mouse rested");

        // The headless host's field is 960 by 600, so canvas and field units agree.
        host.PendingClick = (200, 300);
        host.RunFrame();

        // The one click does two things: it brings the paddle to X 200 and launches the ball.
        Assert.Equal(200, breakout.Game.Paddle.CenterX, 2);
        Assert.Equal(BreakoutPhase.Playing, breakout.Game.Phase);
    }

    /// <summary>
    /// The sizes cover an exact fit, bars at the sides and bars above and below. At 1600 by 600 the
    /// scale stays 1 and (1600 - 960) / 2 leaves 320 free on each side.
    /// </summary>
    [Theory]
    [InlineData(960, 600)]
    [InlineData(1600, 600)]
    [InlineData(500, 900)]
    public void Everything_is_drawn_inside_the_canvas_at_any_size(float width, float height)
    {
        var breakout = Open();
        host.RunFrames(2);
        var canvas = new RecordingCanvas(width, height);

        breakout.Draw(canvas);

        Assert.Contains("Ferry Breakout", canvas.Texts);
        Assert.Contains("Score 0", canvas.Texts);
        Assert.Contains("Lives 3", canvas.Texts);
        Assert.Contains("Press Space to launch", canvas.Texts);
        // Without a content system there is no version to show.
        Assert.DoesNotContain(canvas.Texts, t => t.StartsWith("Content v", StringComparison.Ordinal));
        Assert.All(canvas.Areas, a => Assert.True(
            a.X >= -0.01f && a.Y >= -0.01f && a.X + a.Width <= width + 0.01f && a.Y + a.Height <= height + 0.01f,
            $"{a} lies outside the {width}x{height} canvas"));
        // DrawText adds to both lists, so the difference counts shapes alone: one per brick and
        // four others.
        Assert.Equal(1 + 1 + breakout.Game!.Bricks.Count + 2, canvas.Areas.Count - canvas.Texts.Count);
    }

    [Theory]
    [InlineData("Level 1: bricks\nsecond line", "Level 1: bricks")]
    [InlineData("\uFEFF  padded line  \r\nnext", "padded line")]
    [InlineData("", "")]
    public void Description_shows_the_first_line_of_the_text(string text, string expected) =>
        Assert.Equal(expected, Breakout.FirstLine(text));

    private Breakout Open()
    {
        // Opening runs no frame, so callers run some before they read the game. Assert.Single also
        // fails when the scene holds no Breakout or several.
        var scene = core.Scenes.Open(SceneDocument.Load(SampleContentPaths.Level1Scene), SceneOpenMode.Single);
        return Assert.Single(scene.AllObjects().SelectMany(o => o.Components).OfType<Breakout>());
    }
}
