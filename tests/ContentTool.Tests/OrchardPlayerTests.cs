using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>The second sample's content, built as a studio builds its own, played by the Player: its art, sounds and music load from content, and the game speaks the language the shell was given.</summary>
public sealed class OrchardPlayerTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("zh")]
    [InlineData("ja")]
    public async Task The_player_starts_the_orchard_and_hands_the_game_its_language(string language)
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        var layout = Path.Combine(RepositoryPaths.Root, "samples", "Orchard", "Content", "layout.json");
        await BuildCommand.RunAsync(new BuildOptions(layout, folder.File("out"), folder.File("keys/" + KeygenCommand.KeyFileName)), TextWriter.Null, CancellationToken.None);
        var script = folder.Write("run.script", $"timeout 60\nwait-log Orchard started in language {language} (content v1)\nwait-log Orchard: 5 of 5 assets ready\nwait-frames 10\nquit\n");
        var log = folder.File("player.log");

        var (code, errors) = await PlayerRun.RunAsync(folder.File("out"), folder.File("cache"), folder.File("keys/" + KeygenCommand.TrustFileName), script, TimeSpan.FromSeconds(120), log, ["--language", language]);

        Assert.True(code == 0, $"exit {code}: {errors}");
        // Headless there is no audio device: the sounds and the music play silently, and the log says so once.
        Assert.Single(File.ReadAllLines(log), l => l == "audio: no audio device; sounds play silently");
    }
}
