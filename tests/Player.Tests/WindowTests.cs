/*
 * Runs the packaged player on a virtual X display with an edited copy of its bootstrap scene, then
 * judges the consent dialog's text by the bright pixels in a screenshot. Shoot prepares the scene,
 * script and folders for one run and returns the image with the log; Lit turns the text's
 * rectangle into a set of pixel positions. The test takes two shots with different texts, since a
 * count of bright pixels alone would not tell real glyphs from identical boxes.
 */
using System.Text.Json.Nodes;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class WindowTests
{
    private const string Consent = "有2048bytes大小的资源需要下载，确认开始下载么？";

    // The consent text's rectangle at the window's starting size, from the bootstrap scene's layout.
    private const int TextLeft = 228, TextTop = 242, TextRight = 732, TextBottom = 346;

    [SkippableFact]
    public void The_consent_dialog_draws_every_glyph_of_its_text()
    {
        using var display = new XvfbDisplay();
        using var temp = new TempFolder();

        var consent = Shoot(display, temp, "consent", Consent);
        var other = Shoot(display, temp, "other", "无48字节的内容需要更新，是否现在更新游戏呢？好吗");

        Assert.Equal((960, 600), (consent.Image.Width, consent.Image.Height));
        Assert.DoesNotContain(consent.Log, l => l.StartsWith("No shipped font has a glyph", StringComparison.Ordinal));
        var lit = Lit(consent.Image);
        Assert.True(lit.Count > 800, $"only {lit.Count} text pixels drawn in the dialog");
        // A placeholder glyph would draw the same box for every character; different texts must differ.
        var differing = lit.Count(p => !Lit(other.Image).Contains(p));
        Assert.True(differing > 300, $"the two texts differ in only {differing} pixels");
    }

    /// <summary>
    /// Each call parses the scene afresh and names its files and cache folder after the shot, so
    /// edits and cached content from one run do not reach the next.
    /// </summary>
    private static (PngImage Image, IReadOnlyList<string> Log) Shoot(XvfbDisplay display, TempFolder temp, string name, string text)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(PlayerRun.Packaged, "scenes", "LoadDll.scene.json")))!.AsObject();
        var dialog = Find(scene["objects"]!.AsArray(), "ConsentDialog");
        dialog["active"] = true;
        Find(scene["objects"]!.AsArray(), "ConsentText")["elements"]![0]!["text"] = text;
        // Unbound, the start-up sequence leaves the dialog as the scene shows it.
        Find(scene["objects"]!.AsArray(), "Controller")["components"]![0]!["fields"]!.AsObject().Remove("确认框");
        var scenePath = temp.File(name + ".scene.json", scene.ToJsonString());
        var shot = Path.Combine(temp.Path, name + ".png");
        var script = temp.File(name + ".script", $"wait-frames 20\nscreenshot {shot}\nquit\n");

        var result = PlayerRun.Run(
            ["--bootstrap-scene", scenePath, "--script", script, "--cache", Path.Combine(temp.Path, "cache-" + name), "--content", Path.Combine(temp.Path, "no-content")],
            display: display.Display);

        Assert.True(result.ExitCode == 0, result.ToString());
        return (PngImage.Load(shot), result.Log);
    }

    private static HashSet<(int, int)> Lit(PngImage image)
    {
        var lit = new HashSet<(int, int)>();
        for (var y = TextTop; y < TextBottom; y++)
        {
            for (var x = TextLeft; x < TextRight; x++)
            {
                var (r, g, b, _) = image[x, y];
                // A pixel counts when its three channels average above 150: (151, 150, 150) sums
                // to 451 and is kept, (150, 150, 150) sums to 450 and is not.
                if (r + g + b > 3 * 150)
                    lit.Add((x, y));
            }
        }
        return lit;
    }

    /// <summary>
    /// Searches depth first, testing an object before its children, so the first match in that
    /// order wins when a name occurs twice. A name found nowhere throws.
    /// </summary>
    private static JsonObject Find(JsonArray objects, string name)
    {
        foreach (var node in objects)
        {
            var obj = node!.AsObject();
            if ((string?)obj["name"] == name)
                return obj;
            if (obj["children"] is JsonArray children && FindOrNull(children, name) is { } found)
                return found;
        }
        throw new InvalidOperationException("no object " + name);
    }

    /// <summary>
    /// Turns a fruitless search of one subtree into null, so that Find goes on to the next sibling
    /// instead of ending at the first branch without the name.
    /// </summary>
    private static JsonObject? FindOrNull(JsonArray objects, string name)
    {
        try
        {
            return Find(objects, name);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
