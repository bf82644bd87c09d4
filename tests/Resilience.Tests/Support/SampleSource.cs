using Ferry.ContentTool;

namespace Ferry.Resilience.Tests.Support;

/// <summary>
/// The sample game as content source for the real tool: its module, scene and texts copied into a
/// folder with a layout of three bundles (code, assets, level1), and the tool run in process.
/// </summary>
internal static class SampleSource
{
    /// <summary>Copies the sample content and module into <paramref name="source"/> and returns the path of its layout file.</summary>
    public static string Write(string source, string layoutName)
    {
        Assert.True(File.Exists(Repository.SampleModule), $"The sample game module {Repository.SampleModule} is missing; building the Player builds it.");
        foreach (var file in Directory.EnumerateFiles(Repository.SampleContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(Repository.SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Copy(Repository.SampleModule, Path.Combine(source, "SampleGame.dll"));
        var layout = Path.Combine(source, layoutName);
        File.WriteAllText(layout, """
            {
              "appId": "ferry.sample",
              "bundles": [
                { "id": "code", "entries": [ { "key": "Assembly-CSharp", "type": "text", "labels": ["download"], "source": "SampleGame.dll", "path": "SampleGame.dll" } ] },
                { "id": "assets", "entries": [
                  { "key": "Level1Description", "type": "text", "labels": ["download"], "source": "assets/level1.txt", "path": "texts/level1.txt" },
                  { "key": "Credits", "type": "text", "labels": ["download"], "source": "assets/credits.txt", "path": "texts/credits.txt" } ] },
                { "id": "level1", "dependencies": ["code", "assets"], "entries": [ { "key": "Level1", "type": "scene", "labels": ["download"], "source": "scenes/Level1.scene.json", "path": "scenes/Level1.scene.json" } ] }
              ]
            }
            """);
        return layout;
    }

    /// <summary>Runs the content tool with <paramref name="args"/>; anything but success fails the test with what it said.</summary>
    public static async Task Tool(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ContentToolCli.RunAsync(args, output, error, CancellationToken.None);
        Assert.True(code == ContentToolCli.ExitOk, $"ferry-content {string.Join(' ', args)} exited {code}: {error}{output}");
    }
}
