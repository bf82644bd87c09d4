using Ferry.Engine;

namespace FerryGame.Game;

/// <summary>
/// The game's first scene, Level1: a square that the arrow keys (or the mouse) move about, and a
/// line of text. Escape quits. The public fields are set from the scene file
/// (content/scenes/Level1.scene.json).
/// </summary>
public sealed class FirstScene : Component
{
    /// <summary>The window title while the game runs.</summary>
    public string Title = "FerryGame";

    /// <summary>How fast the square moves, in pixels a second.</summary>
    public float Speed = 320;

    private const float Size = 64;
    private float x = 100, y = 160;

    protected override void OnFirstFrame()
    {
        Services.Application.Title = Title;
        Log.Info($"{Owner.Scene.Name} started");
    }

    protected override void OnFrame()
    {
        var input = Services.Input;
        var step = (float)(Speed * Services.Time.DeltaSeconds);
        if (input.IsDown(Key.Left)) x -= step;
        if (input.IsDown(Key.Right)) x += step;
        if (input.IsDown(Key.Up)) y -= step;
        if (input.IsDown(Key.Down)) y += step;
        if (input.MouseClicked)
            (x, y) = (input.MouseX - Size / 2, input.MouseY - Size / 2);
        x = Math.Clamp(x, 0, Math.Max(0, input.ScreenWidth - Size));
        y = Math.Clamp(y, 0, Math.Max(0, input.ScreenHeight - Size));
        if (input.WasPressed(Key.Escape))
            Services.Application.Quit();
    }

    protected override void OnDraw(ICanvas canvas)
    {
        canvas.FillRect(new PixelRect(0, 0, canvas.Width, canvas.Height), new Rgba(16, 22, 36));
        canvas.FillRoundedRect(new PixelRect(x, y, Size, Size), 0.3f, new Rgba(90, 200, 110));
        canvas.DrawText(Title, 24, 24, 32, Rgba.White);
        canvas.DrawText("Arrow keys or a click move the square; Escape quits.", 24, 68, 18, new Rgba(160, 170, 190));
    }
}
