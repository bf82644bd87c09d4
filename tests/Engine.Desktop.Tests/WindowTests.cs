/*
 * Checks layout, text, images, input and logging of a real window by running the window probe on
 * JSON scenes. ProbeAsync runs a scene to its end, after which a test reads the report lines and
 * often a screenshot. Hold leaves the window open, so a test can query it with xwininfo or send it
 * events through FakeInput. Such a test waits for the "probe: held" line first, then for the line
 * that answers an event before it goes on, and ends with FinishAsync. The expected positions and
 * colours are worked out by hand from ConsentScene, so a change to that scene has to be carried
 * into the tests.
 */
using System.Diagnostics;
using System.Globalization;
using Ferry.Engine;
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

public sealed class WindowTests : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// Mixes digits, Latin letters, Chinese characters and full-width punctuation. It is pasted
    /// unescaped into the JSON of ConsentScene, so it must not hold a quote or a backslash.
    /// </summary>
    private const string Consent = "有2048bytes大小的资源需要下载，确认开始下载么？";
    /// <summary>
    /// Background and Panel repeat #101820 and #202a3a from ConsentScene and have to change
    /// together with it.
    /// </summary>
    private static readonly Rgba Background = new(0x10, 0x18, 0x20);
    private static readonly Rgba Panel = new(0x20, 0x2a, 0x3a);

    private readonly VirtualScreen screen;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see one another's
    /// files, while the screen is shared through the fixture.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ferry-window-");

    public WindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => folder.Delete(recursive: true);

    [SkippableFact]
    public async Task The_consent_dialog_shows_every_glyph_of_its_texts()
    {
        // The test does not create the "shots" folder, so the screenshot can be loaded below only
        // if the run has made it.
        var shot = Path.Combine(folder.FullName, "shots", "consent.png");
        var run = await ProbeAsync(ConsentScene(), "--frames", "6", "--screenshot", shot);

        run.AssertSucceeded();
        // A report with nothing missing is the keyword and the object's name, two parts; a missing
        // codepoint would add a third, as in "missing-glyphs Odd U+E000".
        Assert.All(run.Reports.Where(r => r.StartsWith("missing-glyphs ", StringComparison.Ordinal)), r => Assert.Equal(2, r.Split(' ').Length));
        Assert.DoesNotContain(run.Lines, l => l.Contains("No shipped font", StringComparison.Ordinal));
        // The texts' codepoints join the atlas once, before the first frame is drawn; later frames reuse it.
        var uploads = run.Report("atlas-uploads").Split(' ');
        Assert.Equal(uploads[0], uploads[1]);

        var image = PngImage.Load(shot);
        Assert.Equal((960, 600), (image.Width, image.Height));
        var message = run.RectOf("Message");
        // The colour count complements the brightness: smoothed glyph edges blend text and panel
        // into many shades, while flat boxes would give only a few.
        var (bright, colours) = Ink(image, message, Panel);
        Assert.True(bright > 1000, $"only {bright} bright pixels in the message at {message}");
        Assert.True(colours > 30, $"only {colours} colours in the message at {message}");
        // Both labels have four glyphs on the same button colour; placeholder boxes would draw them alike.
        var accept = run.RectOf("Accept");
        var refuse = run.RectOf("Refuse");
        // Both buttons are 200 by 56 (240 - 40 and 100 - 44), so the same offset from each corner
        // compares the same spot of the two labels.
        var differing = 0;
        for (var y = 0; y < (int)accept.Height; y++)
        {
            for (var x = 0; x < (int)accept.Width; x++)
            {
                if (image[(int)accept.X + x, (int)accept.Y + y] != image[(int)refuse.X + x, (int)refuse.Y + y])
                    differing++;
            }
        }
        Assert.True(differing > 200, $"the two labels differ in only {differing} pixels");
        // The button is a brighter surface than the panel, so Ink gets the button's own colour to
        // measure from.
        Assert.True(Ink(image, accept, new Rgba(0x3a, 0x6e, 0xc8)).Bright > 150);
    }

    [SkippableFact]
    public async Task After_a_resize_the_layout_follows_the_window()
    {
        var shot = Path.Combine(folder.FullName, "resized.png");
        var run = await ProbeAsync(ConsentScene(), "--frames", "3", "--resize", "1280x800", "--screenshot", shot);

        run.AssertSucceeded();
        Assert.Equal("1280 800", run.Report("screen"));
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 800), (image.Width, image.Height));
        // Both sides grow by the same factor, 1280 / 960 = 800 / 600 = 4 / 3. The dialog's half
        // width of 280 becomes 373.3, which puts its left edge at 640 - 373.3 = 266.7; the values
        // are compared to one decimal.
        var scale = 800f / 600;
        var dialog = run.RectOf("Dialog");
        Assert.Equal(640 - 280 * scale, dialog.X, 1);
        Assert.Equal(400 - 150 * scale, dialog.Y, 1);
        Assert.Equal(560 * scale, dialog.Width, 1);
        // Halfway down, the dialog shows bare panel: the message ends at 140 and the buttons start
        // at 200 of its 300 unscaled units. The rounded corners are far away too, so 12 pixels
        // inside or outside an edge gives a plain colour.
        var midY = (int)(dialog.Y + dialog.Height / 2);
        Assert.Equal(Panel, Opaque(image[(int)dialog.X + 12, midY]));
        Assert.Equal(Panel, Opaque(image[(int)(dialog.X + dialog.Width) - 12, midY]));
        Assert.Equal(Background, Opaque(image[(int)dialog.X - 12, midY]));
        Assert.Equal(Background, Opaque(image[(int)(dialog.X + dialog.Width) + 12, midY]));
        Assert.True(Ink(image, run.RectOf("Message"), Panel).Bright > 1000);
    }

    [SkippableFact]
    public async Task The_atlas_grows_once_for_a_text_with_new_codepoints_and_is_then_reused()
    {
        var run = await ProbeAsync(ConsentScene(), "--frames", "4", "--set-text", "Message=龍鳳呈祥 — 下载完成");

        run.AssertSucceeded();
        var uploads = run.Report("atlas-uploads").Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(uploads[0], uploads[1]);
        // All the new characters must arrive in a single upload; one upload for each glyph would
        // raise the count by more than 1.
        Assert.Equal(uploads[1] + 1, uploads[2]);
        // The whole line has to match, so this also proves that no codepoint follows the name.
        Assert.Contains("missing-glyphs Message", run.Reports);
    }

    [SkippableFact]
    public async Task The_window_shows_the_application_title()
    {
        var xwininfo = ExternalTool.Require("xwininfo");
        using var probe = Hold(ConsentScene(), "--frames", "3", "--title", "Ferry follows the title");
        // Before this line appears there may be no window for xwininfo to find.
        await probe.WaitForLineAsync("probe: held");
        // The window list has to be read before FinishAsync, which lets the window close.
        var tree = await XWindowInfo(xwininfo, screen.Display, "-root", "-tree");
        var run = await probe.FinishAsync();

        run.AssertSucceeded();
        Assert.Contains("\"Ferry follows the title\"", tree, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Mouse_and_keys_press_the_buttons_and_Esc_refuses_without_closing_the_window()
    {
        var xwininfo = ExternalTool.Require("xwininfo");
        using var input = new FakeInput(screen.Display);
        using var probe = Hold(ConsentScene(actions: true), "--frames", "3", "--title", "Ferry input");
        await probe.WaitForLineAsync("probe: held");
        var info = await XWindowInfo(xwininfo, screen.Display, "-name", "Ferry input");
        // FakeInput moves the pointer in screen coordinates, so the window's corner is added to
        // positions inside it. The dialog starts at (480 - 280, 300 - 150) = (200, 150), and the
        // middle of Accept is 40 + 100 across and 200 + 28 down from there: (340, 378) in the
        // window.
        var (left, top) = (Number(info, "Absolute upper-left X:"), Number(info, "Absolute upper-left Y:"));
        // Where the layout put the Accept button at 960x600: the dialog's left edge plus the button's offset.
        input.MoveTo(left + 200 + 40 + 100, top + 150 + 200 + 28);
        input.Button(down: true);
        await probe.WaitForLineAsync("probe: pressed Accept");
        input.Button(down: false);
        input.Key(FakeInput.Escape, down: true);
        await probe.WaitForLineAsync("probe: pressed Refuse");
        input.Key(FakeInput.Escape, down: false);
        // The click left the focus on Accept; Tab moves it on to Refuse, whose button Enter presses.
        input.Key(FakeInput.Tab, down: true);
        input.Key(FakeInput.Return, down: true);
        // The line written for Esc is still in the collected output, so waiting for a count of 1
        // would return at once without Enter having worked.
        await probe.WaitForLineAsync("probe: pressed Refuse", count: 2);
        input.Key(FakeInput.Tab, down: false);
        input.Key(FakeInput.Return, down: false);
        var run = await probe.FinishAsync();

        run.AssertSucceeded();
        Assert.Equal("by-test", run.Report("finished"));
        // One click gives one press: neither holding the button down nor the later Enter may press
        // Accept again.
        Assert.Single(run.Lines, l => l == "probe: pressed Accept");
    }

    [SkippableFact]
    public async Task Typed_text_released_keys_the_right_button_and_the_wheel_reach_a_component()
    {
        var xwininfo = ExternalTool.Require("xwininfo");
        using var input = new FakeInput(screen.Display);
        // The scene holds only the InputLog component and no button, so nothing in it competes for
        // the events.
        using var probe = Hold("""{"name":"Input","objects":[{"name":"Log","components":[{"type":"InputLog"}]}]}""", "--frames", "3", "--title", "Ferry typing");
        await probe.WaitForLineAsync("probe: held");
        var info = await XWindowInfo(xwininfo, screen.Display, "-name", "Ferry typing");
        input.MoveTo(Number(info, "Absolute upper-left X:") + 300, Number(info, "Absolute upper-left Y:") + 300);

        input.Key(FakeInput.LetterQ, down: true);
        // Typing reports the character, a small q, while the release below reports the key, a
        // capital Q; the two lines cover text input and key state separately.
        await probe.WaitForLineAsync("probe: typed q");
        input.Key(FakeInput.LetterQ, down: false);
        await probe.WaitForLineAsync("probe: released Q");
        input.Button(FakeInput.RightButton, down: true);
        await probe.WaitForLineAsync("probe: pressed Right");
        input.Button(FakeInput.RightButton, down: false);
        await probe.WaitForLineAsync("probe: released Right");
        // X delivers one wheel step as a press and release of button 4. It is not a state that is
        // held, so there is no line to wait for between the two calls.
        input.Button(FakeInput.WheelUp, down: true);
        input.Button(FakeInput.WheelUp, down: false);
        await probe.WaitForLineAsync("probe: wheel 1");
        var run = await probe.FinishAsync();

        run.AssertSucceeded();
        Assert.Single(run.Lines, l => l == "probe: typed q");
    }

    [SkippableFact]
    public async Task Images_are_drawn_stretched_and_a_missing_one_is_reported_once()
    {
        // Left half red, right half green, 4x2 pixels.
        byte[] red = [220, 30, 30, 255], green = [30, 200, 60, 255];
        // Two equal rows of four RGBA pixels, 32 bytes in all.
        byte[] pixels = [.. red, .. red, .. green, .. green, .. red, .. red, .. green, .. green];
        File.WriteAllBytes(Path.Combine(folder.FullName, "halves.png"), PngImage.Encode(4, 2, pixels));
        // Halves is 400 by 200 pixels, so the 4x2 image is stretched a hundredfold and its colours
        // meet at x = 100 + 200 = 300.
        var scene = """
            {"name":"Images","objects":[
              {"name":"Halves","rect":{"anchor":[0,0,0,0],"offset":[100,100,500,300]},"elements":[{"type":"image","path":"halves.png"}]},
              {"name":"Gone","rect":{"anchor":[0,0,0,0],"offset":[600,100,700,200]},"elements":[{"type":"image","path":"gone.png"}]}]}
            """;
        var shot = Path.Combine(folder.FullName, "images.png");
        var run = await ProbeAsync(scene, "--frames", "5", "--screenshot", shot);

        run.AssertSucceeded();
        var image = PngImage.Load(shot);
        // Smoothing between the two colours can reach 50 pixels to each side of x = 300, half a
        // stretched source pixel, so 150 and 450 lie well inside the pure halves.
        AssertNear(new Rgba(220, 30, 30), image[150, 200]);
        AssertNear(new Rgba(30, 200, 60), image[450, 200]);
        // The middle of Gone shows what lies behind it. This scene names no background, so the
        // expected colour is not the Background of the consent scene.
        AssertNear(new Rgba(0x10, 0x14, 0x1c), image[650, 150]);
        // The image is missing in all five frames, yet the log may mention it only once.
        Assert.Single(run.Lines, l => l.Contains("gone.png is not there", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Frame_times_are_appended_one_a_line()
    {
        var times = Path.Combine(folder.FullName, "times", "frames.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(times)!);
        // A line already in the file shows whether the run appends or overwrites. It ends with a
        // line break, so the first new time starts on a line of its own.
        File.WriteAllText(times, "12.5\n");
        var run = await ProbeAsync(ConsentScene(), "--frames", "7", "--frame-times", times);

        run.AssertSucceeded();
        var lines = File.ReadAllLines(times);
        // One line from before and one for each of the 7 frames.
        Assert.Equal(8, lines.Length);
        Assert.Equal("12.5", lines[0]);
        Assert.All(lines, l => Assert.True(double.Parse(l, CultureInfo.InvariantCulture) > 0, l));
    }

    [SkippableFact]
    public async Task A_codepoint_no_font_has_is_logged_once_and_left_out()
    {
        var scene = """
            {"name":"Odd","objects":[
              {"name":"Odd","rect":{"anchor":[0,0,1,0],"offset":[20,20,-20,80]},
               "elements":[{"type":"text","text":"A\uE000B 下载","size":30}]}]}
            """;
        var run = await ProbeAsync(scene, "--frames", "5");

        run.AssertSucceeded();
        Assert.Single(run.Lines, l => l.Contains("No shipped font has a glyph for U+E000", StringComparison.Ordinal));
        // Only U+E000 is listed, so the letters and Chinese characters around it did find their
        // glyphs.
        Assert.Equal("Odd U+E000", run.Report("missing-glyphs"));
    }

    /// <summary>
    /// Reading screen.Display starts the virtual screen if no earlier test has done so.
    /// </summary>
    private Task<WindowProbeRun> ProbeAsync(string sceneJson, params string[] arguments) =>
        WindowProbeRun.RunAsync(screen.Display.Display, ["--scene", WriteScene(sceneJson), .. arguments]);

    /// <summary>
    /// The caller owns the process: FinishAsync lets the window go and collects the result, and
    /// disposing it kills a probe that is still running after a failed assertion.
    /// </summary>
    private ProbeProcess Hold(string sceneJson, params string[] arguments) =>
        ProbeProcess.Start(screen.Display.Display, hold: true, ["--scene", WriteScene(sceneJson), .. arguments]);

    /// <summary>
    /// The file name is fixed, so a second scene in the same test would overwrite the first.
    /// </summary>
    private string WriteScene(string json)
    {
        var scene = Path.Combine(folder.FullName, "scene.json");
        File.WriteAllText(scene, json);
        return scene;
    }

    /// <summary>
    /// Runs xwininfo against the virtual screen and returns its output; a nonzero exit code fails
    /// the test with the tool's own error text.
    /// </summary>
    private static async Task<string> XWindowInfo(string xwininfo, XvfbDisplay display, params string[] arguments)
    {
        var info = new ProcessStartInfo(xwininfo) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-display", display.Display }.Concat(arguments))
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"xwininfo {string.Join(' ', arguments)} failed: {errors}");
        return output;
    }

    /// <summary>
    /// Reads the whole number after a label, so "  Absolute upper-left X:  160" gives 160. Single
    /// makes a label that is absent or appears twice an error instead of a wrong position.
    /// </summary>
    private static int Number(string text, string label)
    {
        var line = text.Split('\n').Single(l => l.Trim().StartsWith(label, StringComparison.Ordinal));
        return int.Parse(line.Trim()[label.Length..].Trim(), CultureInfo.InvariantCulture);
    }

    // With actions, the buttons call the probe's ButtonLog, and Refuse is the one Esc presses.
    private static string ConsentScene(bool actions = false) => $$"""
        {"name":"Consent","background":"#101820","objects":[
          {"name":"Dialog","rect":{"anchor":[0.5,0.5,0.5,0.5],"offset":[-280,-150,280,150]},
           "elements":[{"type":"panel","color":"#202a3a","roundness":0.06}],
           "components":[{"type":"ButtonLog"}],
           "children":[
            {"name":"Message","rect":{"anchor":[0,0,1,0],"offset":[32,40,-32,140]},
             "elements":[{"type":"text","text":"{{Consent}}","size":22,"color":"#ffffff"}]},
            {"name":"Accept","rect":{"anchor":[0,1,0,1],"offset":[40,-100,240,-44]},
             "elements":[{"type":"button","label":"同意下载","size":22,"color":"#3a6ec8"{{(actions ? ",\"target\":\"Dialog\",\"action\":\"Accept\"" : "")}}}]},
            {"name":"Refuse","rect":{"anchor":[1,1,1,1],"offset":[-240,-100,-40,-44]},
             "elements":[{"type":"button","label":"拒绝下载","size":22,"color":"#3a6ec8"{{(actions ? ",\"target\":\"Dialog\",\"action\":\"Refuse\",\"cancel\":true" : "")}}}]}]},
          {"name":"Retry","rect":{"anchor":[0.5,1,0.5,1],"offset":[-80,-70,80,-26]},
           "elements":[{"type":"button","label":"重试","size":20,"color":"#c8643a"}]}]}
        """;

    // Pixels inside the rectangle that are much brighter than the surface, and how many colours it holds.
    private static (int Bright, int Colours) Ink(PngImage image, PixelRect rect, Rgba surface)
    {
        // Bright means more than 300 above the surface's channel sum: the panel adds up to 32 + 42
        // + 58 = 132, so a pixel counts from 433, and white has 765. The colours include the
        // surface itself, so an empty rectangle gives 1.
        var bright = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        // The edges are cut down to whole pixels, and the right and bottom ones are left out.
        for (var y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            for (var x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                var (r, g, b, _) = image[x, y];
                colours.Add((r, g, b));
                if (r + g + b > surface.R + surface.G + surface.B + 300)
                    bright++;
            }
        }
        return (bright, colours.Count);
    }

    /// <summary>
    /// Drops the alpha of a screenshot pixel, so that only red, green and blue are compared.
    /// </summary>
    private static Rgba Opaque((byte R, byte G, byte B, byte A) pixel) => new(pixel.R, pixel.G, pixel.B);

    // Filtering may move a channel by a step or two; a wrong colour is far off.
    private static void AssertNear(Rgba expected, (byte R, byte G, byte B, byte A) pixel)
    {
        // The channel that is furthest off decides: for an expected red of 220, a found 217 is off
        // by 3 and passes, while 215 is off by 5 and fails.
        var off = Math.Max(Math.Abs(expected.R - pixel.R), Math.Max(Math.Abs(expected.G - pixel.G), Math.Abs(expected.B - pixel.B)));
        Assert.True(off <= 4, $"expected about {expected}, found {Opaque(pixel)}");
    }
}
