using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Two bare programs, with nothing of Ferry's in them:
//   MinimalWindow                 the floor for a warm start: open a window of the shell's size with
//                                 the shell's window flags, draw one frame and leave. The line on
//                                 standard output marks the end of that first frame.
//   MinimalWindow sprites --frames N --out FILE [--count N] [--warmup N]
//                                 the peer of the sprite row: COUNT sprites from one sprite sheet
//                                 each frame, placed by the rule ferry-bench sprites uses; after
//                                 WARMUP frames, each of FRAMES frames timed from its start to the
//                                 end of its presentation, in milliseconds one a line.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (args is ["sprites", .. var rest])
    return Sprites(rest);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(960, 600, "Minimal window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal-window: the window could not be opened");
    return 1;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(18, 24, 38, 255));
Raylib.DrawText("first frame", 20, 20, 20, Color.RayWhite);
Raylib.EndDrawing();
Console.WriteLine("first frame drawn");
Raylib.CloseWindow();
return 0;

static int Sprites(string[] args)
{
    var options = new Dictionary<string, string>(StringComparer.Ordinal);
    for (var i = 0; i + 1 < args.Length; i += 2)
        options[args[i].TrimStart('-')] = args[i + 1];
    if (!options.TryGetValue("frames", out var framesText) || !options.TryGetValue("out", out var path))
    {
        Console.Error.WriteLine("usage: MinimalWindow sprites --frames N --out FILE [--count N] [--warmup N]");
        return 2;
    }
    var frames = int.Parse(framesText, CultureInfo.InvariantCulture);
    var count = int.Parse(options.GetValueOrDefault("count", "10000"), CultureInfo.InvariantCulture);
    var warmup = int.Parse(options.GetValueOrDefault("warmup", "60"), CultureInfo.InvariantCulture);
    const int Cell = 32;
    // The shell's window flags without vsync, as the Ferry side runs: neither waits for the display.
    Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
    Raylib.InitWindow(960, 600, "Minimal sprites");
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("minimal-window: the window could not be opened");
        return 1;
    }
    var image = Raylib.GenImageChecked(4 * Cell, 4 * Cell, Cell / 2, Cell / 2, new Color(230, 90, 40, 255), new Color(40, 120, 230, 255));
    var sheet = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    var background = new Color(16, 20, 28, 255);
    var times = new double[frames];
    for (var frame = -warmup; frame < frames; frame++)
    {
        var started = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        for (var i = 0; i < count; i++)
        {
            // The rule of ferry-bench's SpriteSheet.Place.
            float x = (i * 37) % 940 + 10, y = (i * 53) % 580 + 10, rotation = i % 360;
            var cell = i % 16;
            var source = new Rectangle(cell % 4 * Cell, cell / 4 * Cell, Cell, Cell);
            Raylib.DrawTexturePro(sheet, source, new Rectangle(x, y, Cell, Cell), new Vector2(Cell / 2f, Cell / 2f), rotation, Color.White);
        }
        Raylib.EndDrawing();
        if (frame >= 0)
            times[frame] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
    File.WriteAllLines(path, times.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
    Raylib.UnloadTexture(sheet);
    Raylib.CloseWindow();
    return 0;
}
