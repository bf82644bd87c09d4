using System.Globalization;
using System.Text;
using Ferry.Engine;
using Ferry.Engine.Desktop;
using Ferry.WindowProbe;

// Opens a window on a scene, runs frames, and reports what the window shows, for the window tests
// that run it as a child process on a virtual screen. Report lines start with "probe: ".
//   --scene FILE  --frames N  [--set-text OBJECT=TEXT]  [--resize WxH]  [--screenshot FILE]
//   [--frame-times FILE]  [--title TEXT]  [--hold yes]
// --set-text changes a text after the first N frames, then N more run; --title sets the
// application's title after the first N frames. --hold keeps running frames
// after the report, so the window takes input, until a line arrives on standard input or the
// window is closed. The scene's buttons may call ButtonLog's actions, which log each press.
// "media --dir DIR ..." runs the media probe instead (see MediaProbe).
if (args is ["media", .. var mediaArgs])
    return MediaProbe.Run(ReadOptions(mediaArgs));
var options = ReadOptions(args);
if (!options.TryGetValue("scene", out var scenePath))
{
    Console.Error.WriteLine("usage: Ferry.WindowProbe --scene FILE [--frames N] [--set-text OBJECT=TEXT] [--resize WxH] [--screenshot FILE] [--frame-times FILE] [--title TEXT] [--hold yes]");
    return 2;
}
var frames = options.TryGetValue("frames", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 10;
using var log = new ConsoleFileLog(null);
var core = new ShellEngine(log, new ShellApplication(Path.GetDirectoryName(Path.GetFullPath(scenePath))!));
core.Types.AddAssembly(typeof(ButtonLog).Assembly);
core.Scenes.Open(SceneDocument.Load(scenePath), SceneOpenMode.Single);
using var host = new DesktopHost(core, TimeProvider.System, new DesktopOptions { FrameTimesPath = options.GetValueOrDefault("frame-times") });
host.RunFrame();
var uploads = new List<int> { host.Canvas.AtlasUploads };
for (var i = 1; i < frames; i++)
    host.RunFrame();
uploads.Add(host.Canvas.AtlasUploads);
if (options.TryGetValue("title", out var title))
{
    // Set while the window runs, as a game sets it once it has started.
    core.Services.Application.Title = title;
    host.RunFrame();
}
if (options.TryGetValue("set-text", out var change))
{
    var (name, text) = (change[..change.IndexOf('=', StringComparison.Ordinal)], change[(change.IndexOf('=', StringComparison.Ordinal) + 1)..]);
    var target = core.Scenes.OpenScenes[0].Find(name)?.GetElement<TextElement>() ?? throw new ArgumentException($"the scene has no text object '{name}'");
    target.Text = text;
    for (var i = 0; i < frames; i++)
        host.RunFrame();
    uploads.Add(host.Canvas.AtlasUploads);
}
if (options.TryGetValue("resize", out var resize))
{
    var size = resize.Split('x');
    int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
    host.SetWindowSize(width, height);
    // The window system confirms a new size a few frames later.
    for (var i = 0; i < 300 && (host.Canvas.Width != width || host.Canvas.Height != height); i++)
        host.RunFrame();
    host.RunFrame();
}
Report($"screen {host.Canvas.Width} {host.Canvas.Height}");
Report($"atlas-uploads {string.Join(' ', uploads)}");
foreach (var obj in core.Ui.ShownInDrawOrder())
{
    var rect = core.Ui.RectOf(obj);
    Report(FormattableString.Invariant($"rect {obj.Name} {rect.X:0.##} {rect.Y:0.##} {rect.Width:0.##} {rect.Height:0.##}"));
    var texts = obj.Elements.Select(e => e switch { TextElement t => t.Text, ButtonElement b => b.Label, _ => "" });
    var missing = new StringBuilder();
    foreach (var rune in string.Concat(texts).EnumerateRunes())
    {
        if (rune.Value >= 0x20 && !host.HasGlyph(rune.Value))
            missing.Append(CultureInfo.InvariantCulture, $" U+{rune.Value:X4}");
    }
    Report($"missing-glyphs {obj.Name}{missing}");
}
if (options.TryGetValue("screenshot", out var shot))
    host.SaveScreenshot(shot);
Report("done");
if (options.ContainsKey("hold"))
{
    // Reading standard input blocks, so it runs beside the frame loop.
    var release = Task.Run(Console.In.ReadLine);
    Report("held");
    while (!release.IsCompleted && !host.Finished)
        host.RunFrame();
    Report($"finished {(host.Finished ? "by-window" : "by-test")}");
}
return 0;

static void Report(string line) => Console.WriteLine("probe: " + line);

static Dictionary<string, string> ReadOptions(string[] args)
{
    var options = new Dictionary<string, string>(StringComparer.Ordinal);
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"expected an option such as --scene, not '{args[i]}'");
        options[args[i][2..]] = args[i + 1];
    }
    return options;
}
