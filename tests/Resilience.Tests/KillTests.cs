using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The Player killed with SIGKILL at random points of a throttled download and of the commits
/// into its cache, then started again: the cache never holds a wrong object, the run reaches
/// Level1, and resumes keep the bytes transferred close to the content's size.
/// </summary>
public sealed class KillTests
{
    private const long Rate = 96 * 1024;

    [Fact]
    public async Task Killed_at_random_points_the_player_resumes_and_reaches_Level1()
    {
        var points = Repository.LongRun ? 300 : 50;
        using var content = await ToolBuiltContent.BuildAsync(randomBundles: 12, bytesEach: 256 * 1024);
        await using var server = await FaultyContentServer.StartAsync(content.Served);
        server.Plan.OnEvery(Fault.Trickle(Rate));
        var work = Directory.CreateTempSubdirectory("ferry-kill-run-").FullName;
        var script = Path.Combine(work, "run.script");
        File.WriteAllText(script, "timeout 120\nwait-scene Level1\nquit\n");
        var random = new Random(20261223);
        var size = content.BundleBytes + content.CatalogueBytes;
        // Spread the kills over the whole download, whose every run sends a little before it dies.
        var meanBytesPerRun = size / (2 * points);
        var cycles = 1;
        var cache = Path.Combine(work, "cache-1");
        var kills = 0;
        var commitKills = 0;
        var runs = 0;
        try
        {
            while (kills < points)
            {
                runs++;
                var sentBefore = server.BodyBytesSent;
                var requestsBefore = server.Requests.Count;
                var atCommit = random.Next(5) == 0;
                var target = sentBefore + 1 + random.NextInt64(2 * meanBytesPerRun);
                using var player = new PlayerProcess(server.BaseUrl, cache, content.TrustFile, script, Path.Combine(work, $"run-{runs}.log"));
                var killed = false;
                var limit = DateTime.UtcNow.AddSeconds(60);
                while (!player.HasExited && DateTime.UtcNow < limit)
                {
                    if (atCommit && server.Requests.Skip(requestsBefore).Any(r => r.Path.StartsWith("/bundles/", StringComparison.Ordinal) && r.BodyBytes == BundleLength(content, r.Path) - (r.Status == 206 ? RangeStart(r) : 0)))
                    {
                        // The last byte of a bundle is out: the Player is hashing, syncing or renaming it.
                        await Task.Delay(random.Next(0, 15));
                        killed = true;
                        commitKills++;
                        break;
                    }
                    if (!atCommit && server.BodyBytesSent >= target)
                    {
                        killed = true;
                        break;
                    }
                    await Task.Delay(1);
                }
                Assert.True(killed || player.HasExited, $"Run {runs} neither finished nor reached its kill point within a minute.");
                if (killed && !player.HasExited)
                {
                    await player.KillAsync();
                    kills++;
                }
                else
                {
                    Assert.True(player.ExitCode == 0, $"Run {runs} ended with {player.ExitCode}: {string.Join("\n", player.Errors)}");
                    // The content came in before the kills were used up: start over with an empty cache.
                    CacheAudit.AssertSound(cache, content.Trust);
                    cycles++;
                    cache = Path.Combine(work, $"cache-{cycles}");
                }
                CacheAudit.AssertSound(cache, content.Trust, killed: true);
            }

            using var last = new PlayerProcess(server.BaseUrl, cache, content.TrustFile, script, Path.Combine(work, "last.log"));
            Assert.True(await last.WaitAsync(TimeSpan.FromSeconds(120)), "The run after the kills did not end.");
            var log = File.ReadAllLines(Path.Combine(work, "last.log"));
            Assert.True(last.ExitCode == 0, $"The run after the kills ended with {last.ExitCode}:\n{string.Join("\n", log)}\n{string.Join("\n", last.Errors)}");
            Assert.Contains(log, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
            Assert.Equal(content.BundleHashes, CacheAudit.AssertSound(cache, content.Trust).Order(StringComparer.Ordinal));

            var sent = server.BodyBytesSent;
            var ratio = (double)sent / (size * cycles);
            Assert.True(ratio < 1.5, $"{sent} bytes were sent over {runs} runs for {cycles} time(s) {size} bytes of content: {ratio:0.00}x.");
            Console.WriteLine($"kill test: {kills} kills ({commitKills} at a commit) over {runs} runs, {cycles} cycle(s); {sent} bytes sent for {size} bytes of content ({ratio:0.000}x).");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static long BundleLength(ToolBuiltContent content, string path)
    {
        var file = Path.Combine(content.Served, path.TrimStart('/'));
        return File.Exists(file) ? new FileInfo(file).Length : -1;
    }

    private static long RangeStart(RecordedRequest request) =>
        request.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range["bytes=".Length..].TrimEnd('-'), out var from) ? from : 0;
}
