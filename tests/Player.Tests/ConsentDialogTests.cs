using System.Text.Json.Nodes;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>The packaged LoadDll scene's consent dialog, driven by the input script in a headless Player.</summary>
public sealed class ConsentDialogTests
{
    private const string Refused = "The player refused the download; the shell quits.";

    // The retry button's middle at the headless window's size of 960 by 600, from the scene's layout.
    private const string BehindTheOverlay = "480 428";

    [Fact]
    public void A_click_on_the_overlay_misses_the_button_behind_it_and_Tab_stays_inside_the_dialog()
    {
        using var temp = new TempFolder();
        // Tab three times over two buttons comes back to the first, Agree; with the retry button in the
        // cycle it would land on Refuse and quit.
        var result = Run(temp, $"wait-frames 3\nclick-at {BehindTheOverlay}\nwait-frames 2\npress Tab\npress Tab\npress Tab\npress Enter\nwait-log 你点击了同意下载：1\nquit\n");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("重试", result.Log);
        Assert.DoesNotContain(Refused, result.Log);
        Assert.Contains("你点击了同意下载：2", result.Log);
    }

    [Theory]
    [InlineData("press Escape")]
    [InlineData("press Shift+Tab\npress Enter")]
    public void Esc_or_the_refuse_button_refuses_with_one_log_line_and_the_shell_quits(string refusal)
    {
        using var temp = new TempFolder();
        var result = Run(temp, $"wait-frames 3\n{refusal}\nwait-frames 600\n");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(result.Log, l => l == Refused);
        Assert.DoesNotContain("你点击了同意下载：1", result.Log);
        Assert.DoesNotContain("重试", result.Log);
    }

    private static PlayerResult Run(TempFolder temp, string script)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(PlayerRun.Packaged, "scenes", "LoadDll.scene.json")))!.AsObject();
        Find(scene, "ConsentDialog")["active"] = true;
        Find(scene, "RetryButton")["active"] = true;
        // Unbound, the start-up sequence leaves the dialog as the scene shows it.
        Find(scene, "Controller")["components"]![0]!["fields"]!.AsObject().Remove("确认框");
        var scenePath = temp.File("consent.scene.json", scene.ToJsonString());
        var scriptPath = temp.File("consent.script", script);
        return PlayerRun.Run(
            ["--headless", "--language", "en", "--bootstrap-scene", scenePath, "--script", scriptPath,
             "--cache", Path.Combine(temp.Path, "cache"), "--content", Path.Combine(temp.Path, "no-content")]);
    }

    private static JsonObject Find(JsonObject scene, string name) => Walk(scene["objects"]!.AsArray()).First(o => (string?)o["name"] == name);

    private static IEnumerable<JsonObject> Walk(JsonArray objects)
    {
        foreach (var node in objects)
        {
            var obj = node!.AsObject();
            yield return obj;
            if (obj["children"] is JsonArray children)
            {
                foreach (var child in Walk(children))
                    yield return child;
            }
        }
    }
}
