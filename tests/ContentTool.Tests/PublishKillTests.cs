using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// The publish process killed at random points while it sends a new version to S3: after every
/// kill a Player reaches Level1 from what is live (the old version or the new one, complete), and
/// a publish run to its end afterwards completes the new version.
/// </summary>
public sealed class PublishKillTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public async Task Killed_at_random_points_a_publish_leaves_a_complete_version_live_and_a_rerun_completes_it()
    {
        var kills = Environment.GetEnvironmentVariable("FERRY_LONG_TESTS") == "1" ? 30 : 5;
        using var s3 = await S3rverServer.StartAsync();
        using var sample = new PublishedSample(blobs: 4, blobBytes: 3 << 20);
        var target = $"s3://{S3rverServer.Bucket}/game";
        var cache = sample.File("cache");
        await sample.BuildAsync();
        await PublishCommand.RunAsync(new PublishOptions(sample.Out, target, sample.KeyPath, sample.TrustPath, s3.Endpoint, Environment: S3rverServer.Credentials), TextWriter.Null, CancellationToken.None);
        var random = new Random(20261224);
        var killedMidway = 0;

        for (var round = 0; round < kills; round++)
        {
            // New bytes each round, so that each publish has bundles to upload when it dies.
            sample.WriteBlobs(seed: 100 + round);
            await sample.BuildAsync();
            // Killed once a random number of its bundle lines are out, a moment later: before any
            // upload, between uploads, while the catalogue goes up, or not at all.
            var linesBeforeKill = random.Next(0, 8);
            var lines = new List<string>();
            string outcome;
            using (var publish = PublishProcess.Start(sample, s3.Endpoint, target, lines))
            {
                for (var i = 0; i < 3000 && !publish.HasExited && Count(lines, "] ") < linesBeforeKill; i++)
                    await Task.Delay(5);
                await Task.Delay(random.Next(0, 60));
                if (!publish.HasExited)
                {
                    publish.Kill(entireProcessTree: true);
                    killedMidway++;
                    outcome = $"killed after {Count(lines, "] ")} bundle lines";
                }
                else
                {
                    outcome = $"ended with {publish.ExitCode} before its kill point";
                }

                await publish.WaitForExitAsync();
            }

            var (code, errors) = await PlayerRun.RunAsync(s3.PublicUrl("game"), cache, sample.TrustPath, sample.Script, Limit);
            Assert.True(code == 0, $"round {round}: the publish {outcome}; then the Player ended with {code}: {errors}\npublish said:\n{string.Join("\n", PublishProcess.Snapshot(lines))}");
        }

        Assert.True(killedMidway > 0, "no publish was still running at its kill point");
        var rerunLines = new List<string>();
        using (var rerun = PublishProcess.Start(sample, s3.Endpoint, target, rerunLines))
        {
            await rerun.WaitForExitAsync();
            Assert.True(rerun.ExitCode == 0, $"the rerun ended with {rerun.ExitCode}: {string.Join("\n", PublishProcess.Snapshot(rerunLines))}");
        }

        var built = ContentFolder.ReadUnverified(sample.Out);
        using var http = new HttpClient();
        foreach (var bundle in built.Bundles)
        {
            using var response = await http.GetAsync(new Uri(new Uri(s3.PublicUrl("game")), bundle.Url));
            Assert.Equal(bundle.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
        }

        var (last, lastErrors) = await PlayerRun.RunAsync(s3.PublicUrl("game"), cache, sample.TrustPath, sample.Script, Limit);
        Assert.True(last == 0, $"after the rerun the Player ended with {last}: {lastErrors}");
    }

    private static int Count(List<string> lines, string marker)
    {
        lock (lines)
            return lines.Count(l => l.Contains(marker, StringComparison.Ordinal));
    }
}
