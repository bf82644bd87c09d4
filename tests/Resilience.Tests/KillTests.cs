using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The Player killed with SIGKILL at random points of a throttled download and of the commits
/// into its cache, then started again: the cache never holds a wrong object, the run reaches
/// Level1, and resumes keep the bytes transferred close to the content's size. The same with two
/// Players started together on one cache each time, both killed at the point.
/// </summary>
public sealed class KillTests
{
    private const long Rate = 96 * 1024;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Killed_at_random_points_the_players_resume_and_reach_Level1(int players)
    {
        var points = (Repository.LongRun ? 300 : 50) / players;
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
        var resumesChecked = 0;
        // The parts a kill left that the next run can resume: each must be asked for from its length.
        var toResume = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            while (kills < points)
            {
                runs++;
                var sentBefore = server.BodyBytesSent;
                var requestsBefore = server.Requests.Count;
                var atCommit = random.Next(5) == 0;
                var target = sentBefore + 1 + random.NextInt64(2 * meanBytesPerRun);
                var running = Enumerable.Range(1, players).Select(p => new PlayerProcess(server.BaseUrl, cache, content.TrustFile, script, Path.Combine(work, $"run-{runs}-{p}.log"))).ToArray();
                using var disposeAll = new Disposables(running);
                var killed = false;
                var limit = DateTime.UtcNow.AddSeconds(60);
                while (!running.All(p => p.HasExited) && DateTime.UtcNow < limit)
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
                Assert.True(killed || running.All(p => p.HasExited), $"Run {runs} neither finished nor reached its kill point within a minute.");
                if (killed && !running.All(p => p.HasExited))
                {
                    foreach (var player in running)
                        await player.KillAsync();
                    kills++;
                }
                else
                {
                    foreach (var player in running)
                        Assert.True(player.ExitCode == 0, $"Run {runs} ended with {player.ExitCode}: {string.Join("\n", player.Errors)}");
                    // The content came in before the kills were used up: start over with an empty cache.
                    CacheAudit.AssertSound(cache, content.Trust);
                    cycles++;
                    cache = Path.Combine(work, $"cache-{cycles}");
                }
                resumesChecked += CheckResumes(toResume, server.Requests.Skip(requestsBefore).ToList(), runs);
                CacheAudit.AssertSound(cache, content.Trust, killed: true);
                toResume = killed ? ResumableParts(cache, content) : [];
            }

            var lasts = Enumerable.Range(1, players).Select(p => new PlayerProcess(server.BaseUrl, cache, content.TrustFile, script, Path.Combine(work, $"last-{p}.log"))).ToArray();
            using (new Disposables(lasts))
            {
                for (var p = 0; p < players; p++)
                {
                    var last = lasts[p];
                    Assert.True(await last.WaitAsync(TimeSpan.FromSeconds(120)), "The run after the kills did not end.");
                    var log = File.ReadAllLines(Path.Combine(work, $"last-{p + 1}.log"));
                    Assert.True(last.ExitCode == 0, $"The run after the kills ended with {last.ExitCode}:\n{string.Join("\n", log)}\n{string.Join("\n", last.Errors)}");
                    Assert.Contains(log, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
                }
            }
            Assert.Equal(content.BundleHashes, CacheAudit.AssertSound(cache, content.Trust).Order(StringComparer.Ordinal));

            Assert.True(resumesChecked >= kills / 4, $"Only {resumesChecked} parts were resumed after {kills} kills.");
            // Every kill also loses what was sent into the sockets and not yet written: the same code
            // measures 1.2x to 1.5x here from run to run, so this bound catches a resume that starts
            // over, while the checks per part above say that every part is resumed from its length.
            var sent = server.BodyBytesSent;
            var ratio = (double)sent / (size * cycles);
            Assert.True(ratio < 2.0, $"{sent} bytes were sent over {runs} runs for {cycles} time(s) {size} bytes of content: {ratio:0.00}x.");
            Console.WriteLine($"kill test, {players} player(s) per run: {kills} kills ({commitKills} at a commit) over {runs} runs, {cycles} cycle(s); {resumesChecked} parts resumed from their length; {sent} bytes sent for {size} bytes of content ({ratio:0.000}x).");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The parts in the cache, by hash, that hold some but not all of their bundle and kept the validator a resume needs.</summary>
    private static Dictionary<string, long> ResumableParts(string cache, ToolBuiltContent content)
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        var objects = Path.Combine(cache, "objects");
        if (!Directory.Exists(objects))
            return parts;
        foreach (var part in new DirectoryInfo(objects).GetFiles("*.part"))
        {
            var sha = part.Name[..^".part".Length];
            var whole = BundleLength(content, $"/bundles/{sha}.zip");
            if (part.Length > 0 && part.Length < whole && File.Exists(part.FullName + ".validator"))
                parts[sha] = part.Length;
        }
        return parts;
    }

    /// <summary>Each part the last kill left is asked for from its length by the first request for its bundle; returns how many were.</summary>
    private static int CheckResumes(Dictionary<string, long> parts, IEnumerable<RecordedRequest> requests, int run)
    {
        var checkedParts = 0;
        foreach (var (sha, length) in parts)
        {
            if (requests.FirstOrDefault(r => r.Path == $"/bundles/{sha}.zip") is not { } first)
                continue;
            Assert.True(RangeStart(first) == length, $"Run {run} asked for bundle {sha} with '{first.Range}', but its part held {length} bytes.");
            checkedParts++;
        }
        return checkedParts;
    }

    private static long BundleLength(ToolBuiltContent content, string path)
    {
        var file = Path.Combine(content.Served, path.TrimStart('/'));
        return File.Exists(file) ? new FileInfo(file).Length : -1;
    }

    private static long RangeStart(RecordedRequest request) =>
        request.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range["bytes=".Length..].TrimEnd('-'), out var from) ? from : 0;

    private sealed class Disposables(IEnumerable<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
                item.Dispose();
        }
    }
}
