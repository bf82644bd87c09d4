/*
 * Drives the pause menu by key and by mouse in a headless Level1 scene and watches three results:
 * whether the menu is open, whether the ball moves, and whether the application was asked to quit.
 * The constructor opens the scene and runs two frames, so each test begins with a running game
 * whose ball is not yet launched.
 */
using Ferry.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.SampleGame.Tests;

/// <summary>Esc, the pause menu and the window title, in the Level1 scene of the sample content.</summary>
public sealed class PauseMenuTests
{
    private readonly ShellApplication application = new(Path.GetTempPath(), "Ferry Breakout — starting");
    private readonly ShellEngine core;
    private readonly HeadlessHost host;
    private readonly Breakout breakout;

    public PauseMenuTests()
    {
        core = new ShellEngine(new InMemoryLog(), application);
        core.Types.AddAssembly(typeof(Breakout).Assembly);
        host = new HeadlessHost(core, new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) });
        var scene = core.Scenes.Open(SceneDocument.Load(SampleContentPaths.Level1Scene), SceneOpenMode.Single);
        breakout = Assert.Single(scene.AllObjects().SelectMany(o => o.Components).OfType<Breakout>());
        host.RunFrames(2);
    }

    [Fact]
    public void The_window_title_names_the_game_once_it_runs() => Assert.Equal("Ferry Breakout", application.Title);

    [Fact]
    public void Esc_stops_the_game_under_a_menu_and_Esc_again_goes_on_where_it_stood()
    {
        Press(Key.Space);
        host.RunFrames(10);
        Press(Key.Escape);
        // Taken after the frame that opened the menu, this is the position that must hold for the
        // whole pause.
        var ball = breakout.Game!.BallPosition;

        Assert.True(breakout.Menu.IsOpen);
        host.RunFrames(30);
        Press(Key.Space, Key.Right);
        Assert.False(breakout.Menu.IsOpen, "Space takes the marked item, Resume");
        // The frame that closes the menu must not move the ball either, so the position still
        // matches after Resume.
        Assert.Equal(ball, breakout.Game.BallPosition);

        Press(Key.Escape);
        Press(Key.Escape);
        Assert.False(breakout.Menu.IsOpen);
        host.RunFrames(5);
        Assert.NotEqual(ball, breakout.Game.BallPosition);
        Assert.False(application.QuitRequested);
    }

    /// <summary>
    /// Resume is marked when the menu opens, so Up has to wrap round to reach Quit.
    /// </summary>
    [Theory]
    [InlineData(Key.Down, Key.Enter)]
    [InlineData(Key.Up, Key.Space)]
    public void Quit_in_the_menu_ends_the_game(Key move, Key take)
    {
        Press(Key.Escape);
        Press(move);
        Assert.Equal(PauseChoice.Quit, breakout.Menu.Marked);
        Press(take);
        Assert.True(application.QuitRequested);
    }

    [Fact]
    public void A_click_takes_the_item_under_the_pointer_and_a_click_beside_it_does_nothing()
    {
        Press(Key.Escape);
        // The headless host's window is the field: 960 by 600, so field and canvas units agree.
        host.PendingClick = (480, 200);
        host.RunFrame();
        Assert.True(breakout.Menu.IsOpen);
        // With the menu closed a click launches the ball; here the phase stays Serving because the
        // open menu keeps the click from the game.
        Assert.Equal(BreakoutPhase.Serving, breakout.Game!.Phase);
        host.PendingClick = (480, 270 + 64 + 24);
        host.RunFrame();
        Assert.True(application.QuitRequested);
    }

    private void Press(params Key[] keys)
    {
        // Keys passed in one call arrive in the same frame; separate calls give separate frames.
        host.PendingKeys.AddRange(keys);
        host.RunFrame();
    }
}
