/*
 * Runs the orchard's frames, while the rules of walking and picking stay in OrchardPlay and those
 * of the menu in OrchardMenu. OnFirstFrame settles the language and starts LoadAll, a routine that
 * fills Play, the textures and the sounds over later frames. Each of these stays null until its
 * asset arrives, and for good if it fails, so the frame and draw code tests them before use.
 * OnFrame changes the state, and OnDraw only reads it: first the world in map pixels under a view,
 * then the bars and menu in screen pixels.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Orchard;

/// <summary>
/// The orchard as a scene component. A chick walks over a tile map wider than the window, which
/// scrolls after it, and picks the apples (arrows, WASD, or a gamepad's stick or D-pad); bees hum
/// over the trees. Everything it shows and plays
/// comes from content by key: the map (text), the tile sheet and the sprite sheet (images), two
/// sound effects and the music. Esc (or Start) opens a pause menu (resume, quit) that holds the game and the music. It speaks the shell's language.
/// </summary>
public sealed class Orchard : Component
{
    /// <summary>
    /// Side of a tile in map pixels, and of a cell in both sheets. OrchardPlay counts in cells, so
    /// its positions are multiplied by this before drawing.
    /// </summary>
    private const int Cell = 16;
    private static readonly Rgba Backdrop = new(34, 64, 40);
    private static readonly Rgba Bar = new(14, 24, 18, 210);
    private static readonly Rgba Dim = new(200, 214, 196);
    private static readonly Rgba MenuBox = new(24, 40, 30, 240);
    private static readonly Rgba MenuMarked = new(70, 140, 80);
    private static readonly Rgba MenuItem = new(46, 70, 52);

    /// <summary>
    /// The keys are read when LoadAll first runs; a change after that loads nothing new.
    /// </summary>
    public string MapKey = "OrchardMap";

    public string TilesKey = "OrchardTiles";

    public string SpritesKey = "OrchardSprites";

    public string PickupKey = "Pickup";

    public string CheerKey = "Cheer";

    public string MusicKey = "Theme";

    private readonly OrchardMenu menu = new();
    /// <summary>
    /// At is in cells, Age in seconds.
    /// </summary>
    private readonly List<(Vector2 At, float Age)> sparkles = new();
    private OrchardTexts texts = OrchardTexts.English;
    private Texture? tiles;
    private Texture? sprites;
    private Sound? pickup;
    private Sound? cheer;
    private Music? music;
    /// <summary>
    /// Seconds of unpaused time. The apples' bobbing and the bees hang on it, so they freeze while
    /// the menu is open.
    /// </summary>
    private float clock;

    /// <summary>The game once its map has loaded; null before.</summary>
    public OrchardPlay? Play { get; private set; }

    public OrchardMenu Menu => menu;

    /// <summary>The language the game speaks, from the shell.</summary>
    public string Language { get; private set; } = "en";

    protected override void OnFirstFrame()
    {
        Language = Services.Application.Language;
        texts = OrchardTexts.For(Language);
        Services.Application.Title = texts.Title;
        // Without a content system the scene still runs, showing the backdrop, the bars and the
        // menu.
        var content = Services.TryGet<IContentSystem>(out var found) ? found : null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Orchard started in language {Language} (content v{content?.ContentVersion ?? 0})"));
        if (content is not null)
            StartRoutine(LoadAll(content));
    }

    protected override void OnFrame()
    {
        var input = Services.Input;
        var pad = input.Gamepad(0);
        var seconds = (float)Services.Time.DeltaSeconds;
        var pause = input.WasPressed(Key.Escape) || pad.WasPressed(GamepadButton.Start);
        // A frame that opens, holds or closes the menu ends at the return below, so clock,
        // sparkles and play stand still. The Space that takes "resume" therefore never reaches the
        // play as Again.
        if (menu.IsOpen || pause)
        {
            var wasOpen = menu.IsOpen;
            var quit = menu.Update(
                escape: pause,
                up: input.WasPressed(Key.Up) || input.WasPressed(Key.W) || pad.WasPressed(GamepadButton.DpadUp),
                down: input.WasPressed(Key.Down) || input.WasPressed(Key.S) || pad.WasPressed(GamepadButton.DpadDown),
                take: input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || pad.WasPressed(GamepadButton.FaceDown),
                clicked: input.MouseClicked ? ItemAt(input.ScreenWidth, input.ScreenHeight, input.MouseX, input.MouseY) : null);
            if (quit)
                Services.Application.Quit();
            // Update changes IsOpen, so the value from before it tells opening from closing, and
            // the music is touched only on the change. Choosing quit closes the menu too and takes
            // the Resume branch.
            if (!wasOpen && menu.IsOpen)
                music?.Pause();
            else if (wasOpen && !menu.IsOpen)
                music?.Resume();
            return;
        }
        clock += seconds;
        // Backwards, so that RemoveAt shifts only entries already aged.
        for (var i = sparkles.Count - 1; i >= 0; i--)
        {
            sparkles[i] = (sparkles[i].At, sparkles[i].Age + seconds);
            if (sparkles[i].Age > 0.45f)
                sparkles.RemoveAt(i);
        }
        if (Play is not { } play)
            return;
        // Opposite keys cancel out, and the stick is added to them: right key and stick at 1 give
        // 2, clamped to 1 below. OrchardPlay normalises the direction, so a stick at 0.5 alone
        // still walks at full speed.
        var x = (input.IsDown(Key.Right) || input.IsDown(Key.D) || pad.IsDown(GamepadButton.DpadRight) ? 1 : 0)
            - (input.IsDown(Key.Left) || input.IsDown(Key.A) || pad.IsDown(GamepadButton.DpadLeft) ? 1 : 0) + Stick(pad.Axis(GamepadAxis.LeftX));
        var y = (input.IsDown(Key.Down) || input.IsDown(Key.S) || pad.IsDown(GamepadButton.DpadDown) ? 1 : 0)
            - (input.IsDown(Key.Up) || input.IsDown(Key.W) || pad.IsDown(GamepadButton.DpadUp) ? 1 : 0) + Stick(pad.Axis(GamepadAxis.LeftY));
        // The sparkle appears where the chick stood before the picking step, at most half a cell
        // back: 5 cells a second for a step capped at 0.1 s.
        var before = play.Position;
        var events = play.Update(seconds, new WalkInput(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1), Again: input.WasPressed(Key.Space) || pad.WasPressed(GamepadButton.FaceDown)));
        if (events.HasFlag(PlayEvents.Picked))
        {
            sparkles.Add((before, 0));
            // Picked already counts this apple: the first plays at 1.04, the seventh at 1.28, and
            // the eighth drops back to 1.
            if (pickup is not null)
            {
                // A little higher with every apple, so a run of them climbs.
                pickup.Pitch = 1 + 0.04f * (play.Picked % 8);
                pickup.Play();
            }
        }
        // The last apple raises both flags, so its pickup sound and the cheer start in the same
        // frame.
        if (events.HasFlag(PlayEvents.AllPicked))
            cheer?.Play();
    }

    protected override void OnDraw(ICanvas canvas)
    {
        canvas.FillRect(new PixelRect(0, 0, canvas.Width, canvas.Height), Backdrop);
        if (Play is { } play && canvas.Height > 0)
        {
            canvas.PushView(ViewOf(play, canvas.Width, canvas.Height));
            DrawWorld(canvas, play);
            canvas.PopView();
        }
        DrawHud(canvas);
        if (menu.IsOpen)
            DrawMenu(canvas);
    }

    // A stick at rest seldom reads exactly zero; a little play around the middle walks nowhere.
    private static float Stick(float value) => Math.Abs(value) < 0.25f ? 0 : value;

    /// <summary>A whole number of screen pixels a map pixel, as large as the map's height allows; the camera follows the chick and stops at the map's ends.</summary>
    internal static View2D ViewOf(OrchardPlay play, float width, float height)
    {
        var mapWidth = play.Map.Columns * Cell;
        var mapHeight = play.Map.Rows * Cell;
        // With 20 rows the map is 320 pixels high; a window of 720 gives 2.25, so zoom 2. A window
        // lower than the map keeps zoom 1.
        var zoom = MathF.Max(1, MathF.Floor(height / mapHeight));
        var half = width / 2 / zoom;
        // Clamp throws when its minimum exceeds its maximum, so a map no wider than the window is
        // centred instead. At zoom 2 a 1280 window has half = 320; on a map 800 wide x stays
        // within 320 to 480.
        var x = half * 2 >= mapWidth ? mapWidth / 2f : Math.Clamp(play.Position.X * Cell, half, mapWidth - half);
        // On whole screen pixels, so the tiles do not shimmer as it scrolls.
        x = MathF.Round(x * zoom) / zoom;
        // The window's middle is rounded as well, since an odd width would put every tile half a
        // pixel off.
        return new View2D(new Vector2(MathF.Round(width / 2), MathF.Round(height / 2)), new Vector2(x, mapHeight / 2f), zoom);
    }

    /// <summary>
    /// Draws back to front: ground, apples, sparkles, chick, bees.
    /// </summary>
    private void DrawWorld(ICanvas canvas, OrchardPlay play)
    {
        var map = play.Map;
        if (tiles is not null)
        {
            for (var y = 0; y < map.Rows; y++)
            {
                // The Ground value is the sheet column, so the enum's order must match the sheet:
                // Tree is 4 and reads from x = 64.
                for (var x = 0; x < map.Columns; x++)
                    canvas.DrawTexture(tiles, Sheet((int)map[x, y]), new PixelRect(x * Cell, y * Cell, Cell, Cell), Vector2.Zero, 0, Rgba.White);
            }
        }
        if (sprites is null)
            return;
        foreach (var (ax, ay) in play.ApplesLeft)
        {
            // The cell's own coordinates shift the phase, so neighbouring apples do not bob in
            // step.
            var bob = MathF.Sin(clock * 3 + ax * 0.7f + ay) * 1.2f;
            canvas.DrawSprite(sprites, Sheet(2), new Vector2(ax * Cell + 8, ay * Cell + 8 + bob), Vector2.One, 0, Rgba.White, new Vector2(8, 8));
        }
        foreach (var (at, age) in sparkles)
        {
            // Halfway, at 0.225 s, the scale is about 1.56 and the alpha about 127. The 0.45 here
            // must match the age limit in OnFrame, which keeps the alpha from going below zero.
            var grow = 1 + age * 2.5f;
            canvas.DrawSprite(sprites, Sheet(5), at * Cell, new Vector2(grow), age * 180, new Rgba(255, 255, 255, (byte)(255 * (1 - age / 0.45f))), new Vector2(8, 8));
        }
        // The frame changes every eighth of a second walked: 0.125 s gives 1, 0.25 s gives 0.
        // Walked stops with the input, so a halted chick keeps its last frame.
        var frame = play.Walked > 0 && (int)(play.Walked * 8) % 2 == 1 ? 1 : 0;
        var facing = play.FacingLeft ? -1 : 1;
        canvas.DrawSprite(sprites, Sheet(frame), play.Position * Cell, new Vector2(facing, 1), 0, Rgba.White, new Vector2(8, 10));
        // The bees circle the trees, each on its own path.
        for (var i = 0; i < 5; i++)
        {
            var centre = new Vector2(80 + i * 150, 40 + (i % 3) * 50);
            var angle = clock * (0.8f + i * 0.15f) + i;
            // The doubled angle in the sine bends the circle into a figure of eight, 56 map pixels
            // wide and 20 high.
            var at = centre + new Vector2(MathF.Cos(angle) * 28, MathF.Sin(angle * 2) * 10);
            // Adding i flips the parity for odd bees, so neighbours beat their wings in opposite
            // phase.
            var wings = (int)(clock * 14 + i) % 2;
            // Facing the way it flies: it moves left while the sine is positive.
            canvas.DrawSprite(sprites, Sheet(3 + wings), at, new Vector2(MathF.Sin(angle) > 0 ? -1 : 1, 1), 0, Rgba.White, new Vector2(8, 8));
        }
    }

    private void DrawHud(ICanvas canvas)
    {
        var width = canvas.Width;
        canvas.FillRect(new PixelRect(0, 0, width, 40), Bar);
        canvas.DrawText(texts.Title, 16, 8, 24, Rgba.White);
        if (Play is { } play)
        {
            var count = texts.Count(play.Picked, play.Map.Apples.Count);
            canvas.DrawText(count, width - 16 - canvas.MeasureText(count, 24), 8, 24, Rgba.White);
            // The icon is 32 wide and starts 52 plus the text's width from the right edge, which
            // leaves 4 pixels before the count.
            if (sprites is not null)
                canvas.DrawTexture(sprites, Sheet(2), new PixelRect(width - 52 - canvas.MeasureText(count, 24), 4, 32, 32), Vector2.Zero, 0, Rgba.White);
        }
        canvas.FillRect(new PixelRect(0, canvas.Height - 30, width, 30), Bar);
        canvas.DrawText(texts.Help, 16, canvas.Height - 25, 16, Dim);
        if (Play is { Won: true })
            DrawCentered(canvas, texts.Won, width / 2, canvas.Height / 2 - 20, 30, Rgba.White, shadow: true);
    }

    /// <summary>
    /// Shared by drawing and hit testing, so a click lands on the box that is seen. At 1280 by 720
    /// the items start at y 320 and 384, 16 pixels apart.
    /// </summary>
    private static PixelRect MenuItemBox(float width, float height, int index) => new(width / 2 - 110, height / 2 - 40 + index * 64, 220, 48);

    /// <summary>
    /// The answers follow OrchardMenu.Update's clicked parameter: false resumes, true quits, null
    /// hits neither.
    /// </summary>
    private static bool? ItemAt(float width, float height, float x, float y) =>
        MenuItemBox(width, height, 0).Contains(x, y) ? false : MenuItemBox(width, height, 1).Contains(x, y) ? true : null;

    private void DrawMenu(ICanvas canvas)
    {
        float width = canvas.Width, height = canvas.Height;
        canvas.FillRect(new PixelRect(0, 0, width, height), new Rgba(0, 0, 0, 140));
        canvas.FillRoundedRect(new PixelRect(width / 2 - 170, height / 2 - 130, 340, 260), 0.12f, MenuBox);
        DrawCentered(canvas, texts.Paused, width / 2, height / 2 - 110, 30, Rgba.White);
        for (var i = 0; i < 2; i++)
        {
            var box = MenuItemBox(width, height, i);
            // Item 1 is quit, so the comparison holds for item 0 exactly while QuitMarked is
            // false.
            canvas.FillRoundedRect(box, 0.3f, (i == 1) == menu.QuitMarked ? MenuMarked : MenuItem);
            DrawCentered(canvas, i == 0 ? texts.Resume : texts.Quit, box.X + box.Width / 2, box.Y + 13, 22, Rgba.White);
        }
        DrawCentered(canvas, texts.MenuHelp, width / 2, height / 2 + 100, 14, Dim);
    }

    private IEnumerator LoadAll(IContentSystem content)
    {
        // All six assets are requested before the first wait. The map is awaited first, so play
        // can begin while the sheets and sounds are still missing.
        var map = content.LoadText(MapKey);
        var tileSheet = content.LoadTexture(TilesKey);
        var spriteSheet = content.LoadTexture(SpritesKey);
        var pickupSound = content.LoadSound(PickupKey);
        var cheerSound = content.LoadSound(CheerKey);
        var theme = content.LoadMusic(MusicKey);
        // A failure has gone to the content system's failure hook with its key; the game goes on without that part.
        yield return map;
        if (map.Status == OperationStatus.Succeeded)
            Play = new OrchardPlay(OrchardMap.Parse(map.Result.Text));
        // Parse has copied the text into its own cells, so the map's handle can go; the other
        // results stay in use.
        content.Release(map);
        yield return tileSheet;
        tiles = Taken(tileSheet);
        yield return spriteSheet;
        sprites = Taken(spriteSheet);
        yield return pickupSound;
        pickup = Taken(pickupSound);
        yield return cheerSound;
        cheer = Taken(cheerSound);
        yield return theme;
        music = Taken(theme);
        if (music is not null)
        {
            music.Volume = 0.6f;
            music.Play();
            // If the menu opened while the theme was loading, OnFrame had no music to pause, so it
            // is paused here and closing the menu resumes it.
            if (menu.IsOpen)
                music.Pause();
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Orchard: {new object?[] { tiles, sprites, pickup, cheer, music }.Count(a => a is not null)} of 5 assets ready"));
    }

    private static T? Taken<T>(ContentHandle<T> handle)
        where T : class => handle.Status == OperationStatus.Succeeded ? handle.Result : null;

    /// <summary>
    /// Both sheets are a single row, so only x varies: cell 3 starts at 48.
    /// </summary>
    private static PixelRect Sheet(int cell) => new(cell * Cell, 0, Cell, Cell);

    private static void DrawCentered(ICanvas canvas, string text, float centerX, float y, float size, Rgba color, bool shadow = false)
    {
        var x = centerX - canvas.MeasureText(text, size) / 2;
        if (shadow)
            canvas.DrawText(text, x + 2, y + 2, size, new Rgba(0, 0, 0, 180));
        canvas.DrawText(text, x, y, size, color);
    }
}
