/*
 * Drives a desktop host through one fixed sequence and prints each result as a line for the
 * calling test to read. Run opens a small scene, hands its SpriteStage a texture, then runs frames
 * by hand until the loads settle; playback, the screenshot, window mode changes and release follow
 * in that order. SpriteStage draws whenever a frame asks it to, using the sheet that Run has set.
 * The waits are bounded by frame counts, so a step that never completes shows up in the printed
 * values instead of hanging the process.
 */
using System.Globalization;
using System.Numerics;
using Ferry.Engine;
using Ferry.Engine.Desktop;

namespace Ferry.WindowProbe;

/// <summary>
/// The media run of the probe: loads the images and sounds of a folder into a window, draws a sprite
/// scene with them, plays them, takes a screenshot, releases them and reports what the host held.
///   media --dir DIR [--screenshot FILE] [--upload-budget BYTES]
/// DIR holds sheet.png, sheet.qoi, big.png, tone.wav, tone.ogg and broken.png, broken.wav, broken.ogg.
/// </summary>
internal static class MediaProbe
{
    private const string Scene = """
        {"name":"Sprites","background":"#101820","objects":[
          {"name":"Stage","components":[{"type":"SpriteStage"}]},
          {"name":"Badge","rect":{"anchor":[1,0,1,0],"offset":[-120,20,-20,60]},"elements":[{"type":"panel","color":"#c040c0"}]}]}
        """;

    public static int Run(Dictionary<string, string> options)
    {
        var dir = options["dir"];
        using var log = new ConsoleFileLog(null);
        var core = new ShellEngine(log, new ShellApplication(dir));
        // The scene refers to SpriteStage by type name, so its assembly is registered before the
        // scene is opened.
        core.Types.AddAssembly(typeof(SpriteStage).Assembly);
        var scene = core.Scenes.Open(SceneDocument.Parse(Scene, "sprites.scene.json"), SceneOpenMode.Single);
        var stage = scene.Find("Stage")!.GetComponent<SpriteStage>()!;
        // Without the option, 256 * 1024 = 262144 bytes may be uploaded per frame. A smaller
        // budget spreads a large texture over more frames.
        var budget = options.TryGetValue("upload-budget", out var b) ? long.Parse(b, CultureInfo.InvariantCulture) : 256 * 1024;
        using var host = new DesktopHost(core, TimeProvider.System, new DesktopOptions { UploadBytesPerFrame = budget });
        var media = core.Services.Get<IMedia>();
        byte[] Read(string name) => File.ReadAllBytes(Path.Combine(dir, name));

        // The load calls hand back assets that may still be loading; the frame loop below carries
        // them to their end state.
        stage.Sheet = media.LoadTexture(Read("sheet.png"), ImageFormat.Png, "sheet.png");
        var qoi = media.LoadTexture(Read("sheet.qoi"), ImageFormat.Qoi, "sheet.qoi");
        var big = media.LoadTexture(Read("big.png"), ImageFormat.Png, "big.png");
        var brokenPng = media.LoadTexture(Read("broken.png"), ImageFormat.Png, "broken.png");
        var wav = media.LoadSound(Read("tone.wav"), AudioFormat.Wav, "tone.wav");
        var ogg = media.LoadSound(Read("tone.ogg"), AudioFormat.Ogg, "tone.ogg");
        var brokenWav = media.LoadSound(Read("broken.wav"), AudioFormat.Wav, "broken.wav");
        // The same file as the sound above, loaded through the music path under another name so
        // that a failure line can tell the two apart.
        var music = media.LoadMusic(Read("tone.ogg"), AudioFormat.Ogg, "music.ogg");
        var brokenOgg = media.LoadMusic(Read("broken.ogg"), AudioFormat.Ogg, "broken.ogg");
        // Everything loaded is listed here once, for the wait, the failure report and the release;
        // an asset left out would be missed by all three.
        MediaAsset[] all = [stage.Sheet, qoi, big, brokenPng, wav, ogg, brokenWav, music, brokenOgg];

        var frames = 0;
        var bigFrames = 0;
        var imagesSeen = 0;
        // Each pass waits up to 20 ms for work, so 3000 passes put about 60 s of waiting on the
        // loop. If the bound is reached, the run goes on and reports the states as they stand.
        while (!all.All(a => a.IsDone) && frames < 3000)
        {
            core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            host.RunFrame();
            frames++;
            // Checked after the frame has run: counts the frames that end with the big texture
            // still loading while the host holds at least one image.
            if (big.State == AssetState.Loading && host.Media.Live.Images > 0)
            {
                bigFrames++;
                imagesSeen = Math.Max(imagesSeen, host.Media.Live.Images);
            }
        }
        foreach (var texture in new[] { stage.Sheet, qoi, big })
            Report($"texture {texture.Name} {texture.State} {texture.Width} {texture.Height}");
        Report($"upload-frames {bigFrames}");
        foreach (var failed in all.Where(a => a.State == AssetState.Failed))
            Report($"failed {failed.Name}: {failed.Failure}");
        Report($"audio {media.AudioAvailable}");

        wav.Play();
        ogg.Play();
        music.Play();
        // Playback state is read only after a frame has run since the Play calls.
        host.RunFrame();
        Report($"playing {wav.IsPlaying} {ogg.IsPlaying} {music.IsPlaying}");
        for (var i = 0; i < 3; i++)
            host.RunFrame();
        if (options.TryGetValue("screenshot", out var shot))
            host.SaveScreenshot(shot);
        // Taken while the assets are still held, as the baseline for the "released" line at the
        // end.
        Report($"live {Counts(host.Media.Live)}");

        var window = core.Services.Get<IWindow>();
        var input = core.Services.Input;
        Report(FormattableString.Invariant($"window dpi {window.DpiScale} vsync {window.VSync} fullscreen {window.Fullscreen}"));
        window.SetVSync(true);
        window.SetFullscreen(true);
        var resized = false;
        // The change may take several frames, so this waits until a resize has been seen and the
        // window reads as fullscreen, for at most 120 frames.
        for (var i = 0; i < 120 && !(resized && window.Fullscreen); i++)
        {
            host.RunFrame();
            // Accumulated with |= so that a resize seen in one frame is not lost when a later
            // frame reports none.
            resized |= input.Resized;
        }
        Report(FormattableString.Invariant($"fullscreen vsync {window.VSync} fullscreen {window.Fullscreen} resized {resized} size {input.ScreenWidth} {input.ScreenHeight}"));
        window.SetFullscreen(false);
        window.SetVSync(false);
        // Ends as soon as the input reports 960 by 600 again, the windowed size expected here, or
        // after 120 frames.
        for (var i = 0; i < 120 && (input.ScreenWidth != 960 || input.ScreenHeight != 600); i++)
            host.RunFrame();
        Report(FormattableString.Invariant($"windowed vsync {window.VSync} fullscreen {window.Fullscreen} size {input.ScreenWidth} {input.ScreenHeight}"));

        foreach (var asset in all)
            asset.Release();
        // Frames run between the release and the count, so that release work done by the host's
        // frames is included.
        for (var i = 0; i < 3; i++)
            host.RunFrame();
        Report($"released {Counts(host.Media.Live)}");
        Report("done");
        return 0;
    }

    /// <summary>
    /// The order is textures, images, sounds, music; a reader of the "live" and "released" lines
    /// depends on it.
    /// </summary>
    private static string Counts(MediaCounts live) => $"{live.Textures} {live.Images} {live.Sounds} {live.Music}";

    private static void Report(string line) => Console.WriteLine("probe: " + line);
}

/// <summary>
/// Draws the sheet's cells: red at 4x with its corner at (100, 100); blue mirrored and turned a
/// quarter around its centre at (300, 132); yellow tinted grey at (400, 100); green through a view
/// that shows the world's origin at (480, 400) three times larger, left open for the host to end;
/// a row of small sprites; and text at two sizes.
/// </summary>
public sealed class SpriteStage : Component
{
    /// <summary>
    /// Null until the run assigns it; until then OnDraw draws nothing, not even the text.
    /// </summary>
    public Texture? Sheet { get; set; }

    protected override void OnDraw(ICanvas canvas)
    {
        if (Sheet is null)
            return;
        // Cells are 16 pixels square in a single row, so Cell(2) starts at x = 32.
        PixelRect Cell(int i) => new(16 * i, 0, 16, 16);
        canvas.DrawSprite(Sheet, Cell(0), new Vector2(100, 100), new Vector2(4, 4), 0, Rgba.White);
        // The negative x scale mirrors the cell, and the origin (8, 8) is its middle, which stays
        // at (300, 132). At 4x it is 64 pixels wide, covering 268 to 332 across and 100 to 164
        // down, level with its neighbours.
        canvas.DrawSprite(Sheet, Cell(2), new Vector2(300, 132), new Vector2(-4, 4), 90, Rgba.White, new Vector2(8, 8));
        canvas.DrawSprite(Sheet, Cell(3), new Vector2(400, 100), new Vector2(4, 4), 0, new Rgba(128, 128, 128));
        // Cycles through the four cells in 15 degree steps, from 0 to 345. Centres are 32 apart,
        // the last at x = 100 + 32 * 23 = 836.
        for (var i = 0; i < 24; i++)
            canvas.DrawSprite(Sheet, Cell(i % 4), new Vector2(100 + 32 * i, 520), new Vector2(1.5f, 1.5f), i * 15, Rgba.White, new Vector2(8, 8));
        canvas.DrawText("Sprites 精灵", 100, 200, 40, Rgba.White);
        canvas.DrawText("small text, any size", 100, 250, 14, new Rgba(180, 200, 255));
        // Comes last because the view applies to whatever is drawn after it. The 16 pixel cell
        // placed at (-8, -8) is centred on the world's origin, so at 3x it covers 456 to 504
        // across and 376 to 424 down.
        canvas.PushView(new View2D(new Vector2(480, 400), Vector2.Zero, 3));
        canvas.DrawSprite(Sheet, Cell(1), new Vector2(-8, -8), Vector2.One, 0, Rgba.White);
    }
}
