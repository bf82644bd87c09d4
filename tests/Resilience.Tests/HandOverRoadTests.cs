using System.Text.Json;
using Ferry.ContentTool;
using Ferry.Resilience.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The built Player, headless, against nginx: a published version whose game fails at the hand-over
/// makes the shell mark it bad and start the last version that started, from the cache alone; the
/// bad version is not taken again, and a higher one is.
/// </summary>
public sealed class HandOverRoadTests : IDisposable
{
    private const string Started = "it is kept as the last version that started";

    private readonly string root = Directory.CreateTempSubdirectory("ferry-handover-road-").FullName;
    private int builds;

    private string Served => Path.Combine(root, "served");

    private string Cache => Path.Combine(root, "cache");

    private string Key => Path.Combine(root, "dev", "signing-key.pem");

    private string Trust => Path.Combine(root, "dev", "trust.json");

    private string Source => Path.Combine(root, "source");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A child process that has not quite let go of a file; the temp folder is cleaned later.
        }
    }

    [Fact]
    public async Task A_version_whose_game_throws_on_its_first_frame_falls_back_stays_bad_and_a_higher_one_is_taken()
    {
        var layout = WriteSource();
        await Tool("keygen", "--out", Path.Combine(root, "dev"));
        await Build(layout);
        using var nginx = new NginxServer(Served);

        var first = await RunPlayer(nginx);
        Assert.Contains(first, l => l.Contains("content version 1 reached its first scene", StringComparison.Ordinal));
        Assert.Equal("good 1\n", Marks());

        // Version 2 ships a module whose one component throws on its first frame.
        File.WriteAllBytes(Path.Combine(Source, "SampleGame.dll"), FailingModules.ThrowsOnFirstFrame());
        File.WriteAllText(Path.Combine(Source, "scenes", "Level1.scene.json"),
            $$"""{"name":"Level1","objects":[{"name":"Game","components":[{"type":"{{FailingModules.ComponentType}}"}]}]}""");
        await Build(layout);
        var requestsBefore = nginx.AccessLog.Count;
        var second = await RunPlayer(nginx);
        var failed = Array.FindIndex(second, l => l.StartsWith("Hand-over: content version 2 failed to start (SceneThrew)", StringComparison.Ordinal));
        Assert.True(failed >= 0, string.Join("\n", second));
        Assert.Contains(FailingModules.Message, second[failed], StringComparison.Ordinal);
        Assert.Contains("version 1, the last that started, starts again", second[failed], StringComparison.Ordinal);
        Assert.Single(second, l => l.StartsWith("Hand-over: ", StringComparison.Ordinal) && l.Contains("failed to start", StringComparison.Ordinal));
        var fellBack = second.Skip(failed + 1).ToArray();
        Assert.Contains(fellBack, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Contains(fellBack, l => l.Contains("content version 1 reached its first scene", StringComparison.Ordinal));
        Assert.Equal("good 1\nbad 2\n", Marks());
        // The fall-back asked the server for nothing: one catalogue request and version 2's bundles, all before the failure.
        var requests = nginx.AccessLog.Skip(requestsBefore).ToArray();
        Assert.Single(requests, r => r.StartsWith("/catalogue.json", StringComparison.Ordinal));

        // The next start: version 2 is still on the server and still refused; version 1 runs.
        var third = await RunPlayer(nginx);
        Assert.DoesNotContain(third, l => l.Contains("failed to start", StringComparison.Ordinal));
        Assert.DoesNotContain(third, l => l.Contains("Loaded the game module BrokenGame", StringComparison.Ordinal));
        Assert.Contains(third, l => l.Contains("content version 1 reached its first scene", StringComparison.Ordinal));

        // Version 3 mends it and is taken as any new version is.
        File.Copy(Repository.SampleModule, Path.Combine(Source, "SampleGame.dll"), overwrite: true);
        File.Copy(Path.Combine(Repository.SampleContent, "scenes", "Level1.scene.json"), Path.Combine(Source, "scenes", "Level1.scene.json"), overwrite: true);
        await Build(layout);
        var fourth = await RunPlayer(nginx);
        Assert.DoesNotContain(fourth, l => l.Contains("failed to start", StringComparison.Ordinal));
        Assert.Contains(fourth, l => l.Contains("content version 3 reached its first scene", StringComparison.Ordinal));
        Assert.Equal("good 3\nbad 2\n", Marks());
        Assert.False(File.Exists(Path.Combine(Cache, "catalogue.previous.json")), "Once version 3 started, version 1 is let go.");
        Assert.Equal(3, CachedCatalogueVersion());
    }

    public static TheoryData<string, Func<byte[]>> EarlyFailures => new()
    {
        // The scene's one component throws from its constructor in the Player only.
        { "SceneDidNotLoad", () => FailingModules.ThrowsWhenBoundIn("--headless") },
        // The module names a type of a .NET library that the process running the content tool (this test's) carries and the shell does not.
        { "ModuleRefused", () => FailingModules.ReferencesOutsideTheShell(typeof(Microsoft.Extensions.Time.Testing.FakeTimeProvider)) },
    };

    [Theory]
    [MemberData(nameof(EarlyFailures))]
    public async Task A_version_that_fails_before_its_first_frame_falls_back_to_the_version_that_started(string kind, Func<byte[]> module)
    {
        var layout = WriteSource();
        await Tool("keygen", "--out", Path.Combine(root, "dev"));
        await Build(layout);
        using var nginx = new NginxServer(Served);
        Assert.Contains(await RunPlayer(nginx), l => l.Contains("content version 1 reached its first scene", StringComparison.Ordinal));

        // The content tool's checks pass: what fails, fails in the shell only.
        File.WriteAllBytes(Path.Combine(Source, "SampleGame.dll"), module());
        File.WriteAllText(Path.Combine(Source, "scenes", "Level1.scene.json"),
            $$"""{"name":"Level1","objects":[{"name":"Game","components":[{"type":"{{FailingModules.ComponentType}}"}]}]}""");
        await Build(layout);
        var second = await RunPlayer(nginx);

        var failed = Array.FindIndex(second, l => l.StartsWith($"Hand-over: content version 2 failed to start ({kind})", StringComparison.Ordinal));
        Assert.True(failed >= 0, string.Join("\n", second));
        Assert.True(second[failed].Contains(kind == "ModuleRefused" ? "needs the assembly Microsoft.Extensions.TimeProvider.Testing" : FailingModules.Message, StringComparison.Ordinal), second[failed]);
        Assert.Contains("version 1, the last that started, starts again", second[failed], StringComparison.Ordinal);
        Assert.Contains(second.Skip(failed + 1), l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Contains(second.Skip(failed + 1), l => l.Contains("content version 1 reached its first scene", StringComparison.Ordinal));
        Assert.Equal("good 1\nbad 2\n", Marks());
    }

    /// <summary>nginx's ETag is the file's time and length, so each catalogue gets a time of its own.</summary>
    private async Task Build(string layout)
    {
        await Tool("build", "--layout", layout, "--out", Served, "--key", Key);
        File.SetLastWriteTimeUtc(Path.Combine(Served, "catalogue.json"), DateTime.UtcNow.AddSeconds(++builds));
    }

    /// <summary>Runs the Player until a version has started (or 60 s pass); returns its log.</summary>
    private async Task<string[]> RunPlayer(NginxServer server)
    {
        var script = Path.Combine(root, "run.script");
        File.WriteAllText(script, $"timeout 60\nwait-log {Started}\nquit\n");
        var log = Path.Combine(root, $"run-{Guid.NewGuid():N}.log");
        using var player = new PlayerProcess(server.BaseUrl, Cache, Trust, script, log);
        Assert.True(await player.WaitAsync(TimeSpan.FromSeconds(90)), "The Player did not end.");
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        Assert.True(player.ExitCode == 0, $"The Player ended with {player.ExitCode}:\n{string.Join("\n", lines)}\n{string.Join("\n", player.Errors)}");
        return lines;
    }

    private string Marks() => File.ReadAllText(Path.Combine(Cache, "catalogue.marks"));

    private long CachedCatalogueVersion()
    {
        using var envelope = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Cache, "catalogue.json")));
        using var payload = JsonDocument.Parse(Convert.FromBase64String(envelope.RootElement.GetProperty("payload").GetString()!));
        return payload.RootElement.GetProperty("version").GetInt64();
    }

    private string WriteSource() => SampleSource.Write(Source, "handover-layout.json");

    private static Task Tool(params string[] args) => SampleSource.Tool(args);
}
