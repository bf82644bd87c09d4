using System.Text.Json;
using Ferry.ContentTool;
using Ferry.Resilience.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The built Player, headless, against nginx serving content that the tool signs under key
/// documents: a shell shipped trusting roots R1..R3 (threshold 2) follows a new signing key, a root
/// rotation and a revocation published long after it shipped, with nothing but its trust file.
/// </summary>
public sealed class KeyRoadTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-keys-road-").FullName;

    private string Served => Path.Combine(root, "served");

    private string Cache => Path.Combine(root, "cache");

    private string ShellTrust => Path.Combine(root, "shell", "trust.json");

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
    public async Task A_shell_trusting_roots_follows_new_keys_a_rotation_and_a_revocation()
    {
        var layout = WriteSource();
        var (r1, r2, r3) = (await Root("r1"), await Root("r2"), await Root("r3"));
        var (s1, s2, s3) = (await Signing("s1"), await Signing("s2"), await Signing("s3"));
        await Tool("keys", "init", "--roots", r1, r2, r3, "--threshold", "2", "--key", s1, "--app", "ferry.sample", "--out", Served, "--trust", ShellTrust);
        await Build(layout, s1);
        using var nginx = new NginxServer(Served);

        var first = await RunPlayer(nginx, "wait-scene Level1");
        Assert.Contains(first, l => l.StartsWith("Level1 started", StringComparison.Ordinal));

        // A signing key the shell never saw, added by R1 + R2.
        await Tool("keys", "add", "--roots", r1, r2, "--key", s2, "--out", Served);
        await Build(layout, s2);
        var second = await RunPlayer(nginx, "wait-scene Level1");
        Assert.Contains(second, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Equal(2, CachedCatalogueVersion());

        // The roots move to R4, R5 (signed by old and new); the next document is theirs alone.
        var (r4, r5) = (await Root("r4"), await Root("r5"));
        await Tool("keys", "rotate-root", "--roots", r2, r3, "--new-roots", r4, r5, "--threshold", "2", "--out", Served);
        await Tool("keys", "add", "--roots", r4, r5, "--key", s3, "--out", Served);
        await Build(layout, s3);
        var third = await RunPlayer(nginx, "wait-scene Level1");
        Assert.Contains(third, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.True(CachedCatalogueVersion() == 3, string.Join("\n", third));
        Assert.True(File.Exists(Path.Combine(Cache, "keys", "4.json")), "The shell keeps each key document it took.");

        // S3 leaks: a catalogue it signed sits ready on the server when the roots revoke it. What the
        // shell verified under S3 is not taken away: it plays v3, as offline, and never takes the stolen one.
        await Build(layout, s3);
        var stolen = File.ReadAllBytes(Path.Combine(Served, "catalogue.json"));
        await Tool("keys", "remove", "--roots", r4, r5, "--key", s3, "--out", Served);
        var held = await RunPlayer(nginx, "wait-scene Level1");
        Assert.Contains(held, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Contains(held, l => l.Contains("no longer lists its signing key", StringComparison.Ordinal) && l.Contains("signed by no trusted key", StringComparison.Ordinal));
        Assert.DoesNotContain(held, l => l.Contains("addressable error", StringComparison.Ordinal));
        Assert.Equal(3, CachedCatalogueVersion());
        Assert.Equal(stolen, File.ReadAllBytes(Path.Combine(Served, "catalogue.json")));

        // Offline as well.
        var offline = await RunPlayer(null, "wait-scene Level1");
        Assert.Contains(offline, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Equal(3, CachedCatalogueVersion());

        await Build(layout, s2);
        var recovered = await RunPlayer(nginx, "wait-scene Level1");
        Assert.Contains(recovered, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Equal(5, CachedCatalogueVersion());
    }

    [Fact]
    public async Task A_shell_shipped_with_a_plain_key_moves_to_signing_keys_its_key_named()
    {
        var layout = WriteSource();
        await Tool("keygen", "--out", Path.Combine(root, "dev"));
        var dev = Path.Combine(root, "dev", "signing-key.pem");
        var s1 = await Signing("s1");
        await Build(layout, dev);
        using var nginx = new NginxServer(Served);
        var trust = Path.Combine(root, "dev", "trust.json");
        Assert.Contains(await RunPlayer(nginx, "wait-scene Level1", trust), l => l.StartsWith("Level1 started", StringComparison.Ordinal));

        // The plain key acts as the one root: it names S1, and from then on only S1 signs.
        await Tool("keys", "init", "--roots", dev, "--threshold", "1", "--key", s1, "--app", "ferry.sample", "--out", Served);
        await Build(layout, s1);
        Assert.Contains(await RunPlayer(nginx, "wait-scene Level1", trust), l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Equal(2, CachedCatalogueVersion());
        Assert.True(File.Exists(Path.Combine(Cache, "keys", "1.json")));
    }

    private int builds;

    /// <summary>
    /// Builds into the served folder. nginx's ETag is the file's time and length, and a catalogue
    /// rebuilt within the same second keeps its length, so each one gets a time of its own.
    /// </summary>
    private async Task Build(string layout, string key)
    {
        await Tool("build", "--layout", layout, "--out", Served, "--key", key);
        File.SetLastWriteTimeUtc(Path.Combine(Served, "catalogue.json"), DateTime.UtcNow.AddSeconds(++builds));
    }

    /// <summary>Runs the Player until the script's wait is met (or 60 s pass); returns its log.</summary>
    private async Task<string[]> RunPlayer(NginxServer? server, string wait, string? trust = null)
    {
        var script = Path.Combine(root, "run.script");
        File.WriteAllText(script, $"timeout 60\n{wait}\nquit\n");
        var log = Path.Combine(root, $"run-{Guid.NewGuid():N}.log");
        // Offline: a port nothing listens on.
        var url = server?.BaseUrl ?? $"http://127.0.0.1:{Loopback.FreePort()}/";
        using var player = new PlayerProcess(url, Cache, trust ?? ShellTrust, script, log);
        Assert.True(await player.WaitAsync(TimeSpan.FromSeconds(90)), "The Player did not end.");
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        Assert.True(player.ExitCode == 0, $"The Player ended with {player.ExitCode}:\n{string.Join("\n", lines)}\n{string.Join("\n", player.Errors)}");
        return lines;
    }

    private long CachedCatalogueVersion()
    {
        using var envelope = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Cache, "catalogue.json")));
        using var payload = JsonDocument.Parse(Convert.FromBase64String(envelope.RootElement.GetProperty("payload").GetString()!));
        return payload.RootElement.GetProperty("version").GetInt64();
    }

    private async Task<string> Root(string name)
    {
        var folder = Path.Combine(root, "roots", name);
        await Tool("keygen", "--root", "--out", folder);
        return Directory.GetFiles(folder, "root-*.pem").Single(f => !f.EndsWith(".pub.pem", StringComparison.Ordinal));
    }

    private async Task<string> Signing(string name)
    {
        await Tool("keygen", "--out", Path.Combine(root, name));
        return Path.Combine(root, name, "signing-key.pem");
    }

    private string WriteSource() => SampleSource.Write(Path.Combine(root, "source"), "keys-layout.json");

    private static Task Tool(params string[] args) => SampleSource.Tool(args);
}
