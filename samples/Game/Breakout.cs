using System.Collections;
using System.Globalization;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.SampleGame;

/// <summary>
/// The sample game as a scene component: reads the frame's input into <see cref="BreakoutGame"/>
/// and draws the field, the score line and the messages through the canvas. The paddle follows
/// the mouse while it moves and the Left/Right or A/D keys otherwise; Space or a click launches
/// the ball and starts a new game after a win or a loss. Esc pauses the game with a small menu
/// (resume, quit). Once the game runs, the window title names it.
/// </summary>
public sealed class Breakout : Component
{
    private static readonly Rgba[] RowColors =
    [
        new(230, 80, 80),
        new(240, 150, 60),
        new(235, 210, 70),
        new(90, 200, 110),
        new(70, 160, 230),
        new(150, 110, 220),
    ];

    private static readonly Rgba FieldColor = new(18, 24, 38);
    private static readonly Rgba EdgeColor = new(70, 80, 110);
    private static readonly Rgba PaddleColor = new(225, 230, 240);
    private static readonly Rgba BallColor = new(255, 245, 200);
    private static readonly Rgba DimText = new(160, 170, 190);

    /// <summary>Shown at the top of the field.</summary>
    public string Title = "Ferry Breakout";

    public int Rows = 5;

    public int Columns = 10;

    public int Lives = 3;

    /// <summary>Starting speed of the ball in field units a second (the field is 960 by 600).</summary>
    public float BallSpeed = 380;

    /// <summary>Key of a text asset whose first line is shown while the ball is served; empty for none.</summary>
    public string DescriptionKey = "";

    private static readonly Rgba MenuBox = new(28, 36, 56, 240);
    private static readonly Rgba MenuMarked = new(58, 110, 200);

    private readonly PauseMenu menu = new();
    private float? lastMouseX;
    private string description = "";

    /// <summary>The game being played; null until the component is created with its scene.</summary>
    public BreakoutGame? Game { get; private set; }

    /// <summary>The first line of the description text once it has loaded; empty before, or without one.</summary>
    public string Description => description;

    /// <summary>The pause menu; while it is open the game stands still.</summary>
    public PauseMenu Menu => menu;

    protected override void OnCreated() => Game = new BreakoutGame(new BreakoutRules(Rows, Columns, Lives, BallSpeed));

    protected override void OnFirstFrame()
    {
        Services.Application.Title = Title;
        var content = Services.TryGet<IContentSystem>(out var found) ? found : null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Owner.Scene.Name} started (content v{content?.ContentVersion ?? 0})"));
        if (content is not null && DescriptionKey.Length > 0)
            StartRoutine(LoadDescription(content));
    }

    protected override void OnFrame()
    {
        if (Game is null)
            return;
        var input = Services.Input;
        var view = FieldView.Fit(input.ScreenWidth, input.ScreenHeight);
        if (menu.IsOpen || input.WasPressed(Key.Escape))
        {
            var choice = menu.Update(new PauseInput(
                Escape: input.WasPressed(Key.Escape),
                Up: input.WasPressed(Key.Up) || input.WasPressed(Key.W),
                Down: input.WasPressed(Key.Down) || input.WasPressed(Key.S),
                Take: input.WasPressed(Key.Enter) || input.WasPressed(Key.Space),
                Clicked: input.MouseClicked ? ItemAt(view, input.MouseX, input.MouseY) : null));
            if (choice == PauseChoice.Quit)
                Services.Application.Quit();
            // The frame that closes the menu does not launch the ball or move the paddle.
            lastMouseX = input.MouseX;
            return;
        }
        // The mouse steers only while it moves, so a resting pointer does not fight the keys.
        float? pointer = null;
        if (lastMouseX is { } last && Math.Abs(input.MouseX - last) > 0.5f)
            pointer = view.ToFieldX(input.MouseX);
        lastMouseX = input.MouseX;
        Game.Update(Services.Time.DeltaSeconds, new BreakoutInput(
            pointer,
            MoveLeft: input.IsDown(Key.Left) || input.IsDown(Key.A),
            MoveRight: input.IsDown(Key.Right) || input.IsDown(Key.D),
            Launch: input.WasPressed(Key.Space) || input.MouseClicked));
    }

    protected override void OnDraw(ICanvas canvas) => Draw(canvas);

    internal void Draw(ICanvas canvas)
    {
        var view = FieldView.Fit(canvas.Width, canvas.Height);
        if (Game is null || view.Scale <= 0)
            return;
        var game = Game;
        var s = view.Scale;
        var field = view.ToCanvas(new FieldBox(0, 0, BreakoutGame.FieldWidth, BreakoutGame.FieldHeight));
        canvas.FillRect(field, FieldColor);
        canvas.DrawRectOutline(field, Math.Max(1, 2 * s), EdgeColor);

        foreach (var brick in game.Bricks)
        {
            if (!brick.Broken)
                canvas.FillRoundedRect(view.ToCanvas(brick.Box), 0.3f, RowColors[brick.Row % RowColors.Length]);
        }
        canvas.FillRoundedRect(view.ToCanvas(game.Paddle), 0.6f, PaddleColor);
        canvas.FillCircle(view.ToCanvasX(game.BallPosition.X), view.ToCanvasY(game.BallPosition.Y), BreakoutGame.BallRadius * s, BallColor);

        var small = 18 * s;
        var line = view.ToCanvasY(28);
        canvas.DrawText(Invariant($"Score {game.Score}"), view.ToCanvasX(40), line, small, Rgba.White);
        DrawCentered(canvas, Title, view.ToCanvasX(BreakoutGame.FieldWidth / 2), view.ToCanvasY(20), 28 * s, Rgba.White);
        var lives = Invariant($"Lives {game.Lives}");
        canvas.DrawText(lives, view.ToCanvasX(BreakoutGame.FieldWidth - 40) - canvas.MeasureText(lives, small), line, small, Rgba.White);
        canvas.DrawText("Mouse, Left/Right or A/D: move    Space or click: launch", view.ToCanvasX(12), view.ToCanvasY(BreakoutGame.FieldHeight - 22), 14 * s, DimText);
        if (Services.TryGet<IContentSystem>(out var content))
        {
            var version = Invariant($"Content v{content.ContentVersion}");
            canvas.DrawText(version, view.ToCanvasX(BreakoutGame.FieldWidth - 12) - canvas.MeasureText(version, 14 * s), view.ToCanvasY(BreakoutGame.FieldHeight - 22), 14 * s, DimText);
        }

        if (menu.IsOpen)
        {
            DrawMenu(canvas, view);
            return;
        }

        var message = game.Phase switch
        {
            BreakoutPhase.Serving => "Press Space to launch",
            BreakoutPhase.Won => Invariant($"You win! Score {game.Score}. Press Space to play again"),
            BreakoutPhase.Lost => Invariant($"Game over. Score {game.Score}. Press Space to try again"),
            _ => null,
        };
        if (message is null)
            return;
        var middle = view.ToCanvasX(BreakoutGame.FieldWidth / 2);
        DrawCentered(canvas, message, middle, view.ToCanvasY(BreakoutGame.FieldHeight * 0.6f), 26 * s, Rgba.White);
        if (game.Phase == BreakoutPhase.Serving && description.Length > 0)
            DrawCentered(canvas, description, middle, view.ToCanvasY(BreakoutGame.FieldHeight * 0.6f + 40), small, DimText);
    }

    private static FieldBox MenuItemBox(int index) => new(BreakoutGame.FieldWidth / 2 - 110, 270 + index * 64, 220, 48);

    private static PauseChoice? ItemAt(FieldView view, float x, float y)
    {
        for (var i = 0; i < PauseMenu.Items.Count; i++)
        {
            if (view.ToCanvas(MenuItemBox(i)).Contains(x, y))
                return PauseMenu.Items[i];
        }
        return null;
    }

    private void DrawMenu(ICanvas canvas, FieldView view)
    {
        var s = view.Scale;
        canvas.FillRect(view.ToCanvas(new FieldBox(0, 0, BreakoutGame.FieldWidth, BreakoutGame.FieldHeight)), new Rgba(5, 8, 13, 170));
        canvas.FillRoundedRect(view.ToCanvas(new FieldBox(BreakoutGame.FieldWidth / 2 - 170, 180, 340, 240)), 0.12f, MenuBox);
        DrawCentered(canvas, "Paused", view.ToCanvasX(BreakoutGame.FieldWidth / 2), view.ToCanvasY(200), 30 * s, Rgba.White);
        for (var i = 0; i < PauseMenu.Items.Count; i++)
        {
            var item = PauseMenu.Items[i];
            var box = view.ToCanvas(MenuItemBox(i));
            canvas.FillRoundedRect(box, 0.3f, item == menu.Marked ? MenuMarked : new Rgba(50, 60, 84));
            var label = item == PauseChoice.Resume ? "Resume" : "Quit";
            DrawCentered(canvas, label, box.X + box.Width / 2, box.Y + (box.Height - 22 * s) / 2, 22 * s, Rgba.White);
        }
        DrawCentered(canvas, "Esc: resume    Up/Down, Enter: choose", view.ToCanvasX(BreakoutGame.FieldWidth / 2), view.ToCanvasY(440), 14 * s, DimText);
    }

    private IEnumerator LoadDescription(IContentSystem content)
    {
        var handle = content.LoadText(DescriptionKey);
        yield return handle;
        // A failure has gone to the content system's failure hook already; the game plays on without the line.
        if (handle.Status == OperationStatus.Succeeded && handle.Result is { } text)
            description = FirstLine(text.Text);
        content.Release(handle);
    }

    internal static string FirstLine(string text)
    {
        var line = text.AsSpan().TrimStart('\uFEFF');
        var end = line.IndexOfAny('\r', '\n');
        return (end < 0 ? line : line[..end]).Trim().ToString();
    }

    private static void DrawCentered(ICanvas canvas, string text, float centerX, float y, float size, Rgba color) =>
        canvas.DrawText(text, centerX - canvas.MeasureText(text, size) / 2, y, size, color);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
