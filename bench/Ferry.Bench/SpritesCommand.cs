using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ferry.Engine;
using Ferry.Engine.Desktop;
using Raylib_cs;

namespace Ferry.Bench;

/// <summary>
/// Ferry's side of the sprite row: a window of the shell's size draws COUNT sprites from one sprite
/// sheet every frame through a component's canvas, the sheet made from PNG bytes by the host's
/// media. After the sheet is ready and WARMUP frames, FRAMES frames are timed, each from its input
/// to the end of its presentation, and written in milliseconds one a line. The bare peer
/// (MinimalWindow sprites) draws the same sprites, placed by the same rule, straight through Raylib.
/// </summary>
internal static class SpritesCommand
{
    public const string Usage = "ferry-bench sprites --frames N --out FILE [--count N] [--warmup N]";

    public static int Run(string[] args)
    {
        var options = Options.Read(args);
        if (!options.TryGetValue("frames", out var framesText) || !options.TryGetValue("out", out var path))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var frames = int.Parse(framesText, CultureInfo.InvariantCulture);
        var count = int.Parse(options.GetValueOrDefault("count", "10000"), CultureInfo.InvariantCulture);
        var warmup = int.Parse(options.GetValueOrDefault("warmup", "60"), CultureInfo.InvariantCulture);
        var log = new InMemoryLog();
        var core = new ShellEngine(log, new ShellApplication(AppContext.BaseDirectory, "Ferry sprites"));
        core.Types.AddAssembly(typeof(SpriteField).Assembly);
        var scene = core.Scenes.Open(SceneDocument.Parse("""{"name":"Sprites","objects":[{"name":"Field","components":[{"type":"SpriteField"}]}]}""", "sprites.scene.json"), SceneOpenMode.Single);
        var field = scene.Find("Field")!.GetComponent<SpriteField>()!;
        field.Count = count;
        using var host = new DesktopHost(core, TimeProvider.System, new DesktopOptions(Title: "Ferry sprites", TargetFps: 0));
        field.Sheet = core.Services.Get<IMedia>().LoadTexture(SpriteSheet.Png(), ImageFormat.Png, "sheet");
        var waited = Stopwatch.StartNew();
        while (!field.Sheet.IsDone)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException("The sprite sheet was not ready within a minute.");
            core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            host.RunFrame();
        }
        if (field.Sheet.State != AssetState.Ready)
        {
            Console.Error.WriteLine($"ferry-bench sprites: the sheet failed: {field.Sheet.Failure}");
            return 1;
        }
        for (var i = 0; i < warmup; i++)
            host.RunFrame();
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        File.WriteAllLines(path, times.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
        return 0;
    }
}

/// <summary>Draws <see cref="Count"/> sprites of the sheet, placed and turned by <see cref="SpriteSheet.Place"/>.</summary>
public sealed class SpriteField : Component
{
    public Texture? Sheet { get; set; }

    public int Count { get; set; } = 10_000;

    protected override void OnDraw(ICanvas canvas)
    {
        if (Sheet is null)
            return;
        for (var i = 0; i < Count; i++)
        {
            var (x, y, cell, rotation) = SpriteSheet.Place(i);
            var source = new PixelRect(cell % 4 * SpriteSheet.Cell, cell / 4 * SpriteSheet.Cell, SpriteSheet.Cell, SpriteSheet.Cell);
            canvas.DrawSprite(Sheet, source, new Vector2(x, y), Vector2.One, rotation, Rgba.White, new Vector2(SpriteSheet.Cell / 2f));
        }
    }
}

/// <summary>The sheet both sides draw: 4 by 4 cells of 32 pixels; and where sprite I goes.</summary>
internal static class SpriteSheet
{
    public const int Cell = 32;

    public static unsafe byte[] Png()
    {
        var image = Raylib.GenImageChecked(4 * Cell, 4 * Cell, Cell / 2, Cell / 2, new Color(230, 90, 40, 255), new Color(40, 120, 230, 255));
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // MinimalWindow's sprite mode places its sprites by this same rule.
    public static (float X, float Y, int Cell, float Rotation) Place(int i) => ((i * 37) % 940 + 10, (i * 53) % 580 + 10, i % 16, i % 360);
}
