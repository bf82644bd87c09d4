/*
 * Fills a cache with a Player run, damages objects in it on disk, then runs the Player with
 * --verify and checks what the cache holds. Objects are files named by their hash, so a test can
 * damage chosen ones and later find the old bytes under the same name in the damaged folder. Each
 * step is a new process, and what one leaves for the next is in the cache folder alone. One test
 * kills the verify midway and lets a normal start finish the work; the other lets it run to its
 * end.
 */
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The Player's --verify on a filled cache with three damaged objects: killed with SIGKILL while it
/// fetches them again, the next start still reaches Level1 with a sound cache, nothing of the
/// damaged bytes is lost, and --verify run to its end finds nothing left to mend.
/// </summary>
public sealed class RepairKillTests
{
    [Fact]
    public async Task Verify_killed_while_it_fetches_leaves_a_cache_the_next_start_uses_and_a_later_verify_finds_sound()
    {
        using var content = await ToolBuiltContent.BuildAsync(randomBundles: 4, bytesEach: 256 * 1024);
        await using var server = await FaultyContentServer.StartAsync(content.Served);
        var work = Directory.CreateTempSubdirectory("ferry-repair-kill-").FullName;
        try
        {
            var cache = Path.Combine(work, "cache");
            var script = Path.Combine(work, "run.script");
            File.WriteAllText(script, "timeout 120\nwait-scene Level1\nquit\n");
            await StartToLevel1(server, content, cache, script, Path.Combine(work, "first.log"));

            var objects = Path.Combine(cache, "objects");
            // The largest objects give the slowed fetch the most to send, which leaves time for
            // the kill. At least one bundle must remain outside the three, as the source for the
            // swap below.
            var largest = content.BundleHashes.OrderByDescending(h => new FileInfo(Path.Combine(objects, h)).Length).Take(3).ToArray();
            var flipped = File.ReadAllBytes(Path.Combine(objects, largest[0]));
            // Flips a single bit in the middle, so the length stays right and only the hash can
            // show the damage.
            flipped[flipped.Length / 2] ^= 0x40;
            File.WriteAllBytes(Path.Combine(objects, largest[0]), flipped);
            var truncated = File.ReadAllBytes(Path.Combine(objects, largest[1]))[..1000];
            File.WriteAllBytes(Path.Combine(objects, largest[1]), truncated);
            // The third object gets the whole bytes of an undamaged one: a good bundle, but under
            // a name that is not its hash.
            var swapped = File.ReadAllBytes(Path.Combine(objects, content.BundleHashes.First(h => !largest.Contains(h))));
            File.WriteAllBytes(Path.Combine(objects, largest[2]), swapped);

            // Slow enough that the kill meets the fetch of the damaged bundles.
            server.Plan.OnEvery(Fault.Trickle(64 * 1024));
            // The first start has already sent the content, so the kill point is counted from
            // here.
            var sentBefore = server.BodyBytesSent;
            using (var verify = new PlayerProcess(["--verify", "--content", server.BaseUrl, "--cache", cache, "--trust", content.TrustFile]))
            {
                var limit = DateTime.UtcNow.AddSeconds(60);
                // The kill comes once 96 KB more are sent, less than one random bundle of 256 KB,
                // so the fetch is still under way. An early exit or the 60 s limit also ends the
                // wait.
                while (server.BodyBytesSent < sentBefore + 96 * 1024 && !verify.HasExited && DateTime.UtcNow < limit)
                    await Task.Delay(5);
                Assert.False(verify.HasExited, $"--verify ended before the kill: {string.Join("\n", verify.Output.Concat(verify.Errors))}");
                await verify.KillAsync();
            }
            // Audited before anything else starts, so that it sees exactly what the kill left
            // behind.
            CacheAudit.AssertSound(cache, content.Trust, killed: true);
            var damaged = Path.Combine(cache, "damaged");
            // The old bytes must already be set aside in full at this point, although their
            // replacements have not all arrived.
            Assert.Equal(flipped, File.ReadAllBytes(Path.Combine(damaged, largest[0])));
            Assert.Equal(truncated, File.ReadAllBytes(Path.Combine(damaged, largest[1])));
            Assert.Equal(swapped, File.ReadAllBytes(Path.Combine(damaged, largest[2])));

            // Lifts the trickle so that the next start fetches what is missing at full speed.
            server.Plan.Clear();
            await StartToLevel1(server, content, cache, script, Path.Combine(work, "after.log"));
            // The full list of hashes shows that the start also brought back the damaged objects,
            // not just that those present are sound.
            Assert.Equal(content.BundleHashes, CacheAudit.AssertSound(cache, content.Trust).Order(StringComparer.Ordinal));

            using var again = new PlayerProcess(["--verify", "--content", server.BaseUrl, "--cache", cache, "--trust", content.TrustFile]);
            Assert.True(await again.WaitAsync(TimeSpan.FromSeconds(120)), "--verify did not end.");
            Assert.True(again.ExitCode == 0, $"--verify ended with {again.ExitCode}: {string.Join("\n", again.Errors)}");
            // The count covers the whole content, so a verify that passed over a missing object
            // would fail here.
            Assert.Contains(again.Output, l => l.StartsWith($"Checked {content.BundleHashes.Count} cached object(s) in {cache}", StringComparison.Ordinal) && l.EndsWith("none damaged.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public async Task Verify_mends_three_damaged_objects_and_says_which()
    {
        using var content = await ToolBuiltContent.BuildAsync(randomBundles: 3, bytesEach: 64 * 1024);
        await using var server = await FaultyContentServer.StartAsync(content.Served);
        var work = Directory.CreateTempSubdirectory("ferry-repair-").FullName;
        try
        {
            var cache = Path.Combine(work, "cache");
            var script = Path.Combine(work, "run.script");
            File.WriteAllText(script, "timeout 120\nwait-scene Level1\nquit\n");
            await StartToLevel1(server, content, cache, script, Path.Combine(work, "first.log"));
            var objects = Path.Combine(cache, "objects");
            var hashes = content.BundleHashes.Take(3).ToArray();
            // Three bytes in place of each bundle; the report is expected to give this size, "(3
            // bytes)", on the line of each hash.
            foreach (var hash in hashes)
                File.WriteAllBytes(Path.Combine(objects, hash), [1, 2, 3]);

            using var verify = new PlayerProcess(["--verify", "--content", server.BaseUrl, "--cache", cache, "--trust", content.TrustFile]);
            Assert.True(await verify.WaitAsync(TimeSpan.FromSeconds(120)), "--verify did not end.");

            Assert.True(verify.ExitCode == 0, $"--verify ended with {verify.ExitCode}: {string.Join("\n", verify.Errors)}");
            Assert.Contains(verify.Output, l => l.Contains("3 damaged, 3 mended with", StringComparison.Ordinal) && l.Contains(Path.Combine(cache, "damaged"), StringComparison.Ordinal));
            foreach (var hash in hashes)
                Assert.Contains(verify.Output, l => l.Contains(hash, StringComparison.Ordinal) && l.Contains("(3 bytes)", StringComparison.Ordinal) && l.EndsWith("mended", StringComparison.Ordinal));
            // Comes before the last start, which could itself fetch missing objects, so the result
            // is the work of --verify alone.
            Assert.Equal(content.BundleHashes, CacheAudit.AssertSound(cache, content.Trust).Order(StringComparer.Ordinal));
            await StartToLevel1(server, content, cache, script, Path.Combine(work, "after.log"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Runs a Player to its end and demands both exit code 0 and the scene's line in the log.
    /// Callers pass a new log name for each run, so a line from an earlier start cannot satisfy the
    /// check. The log must exist even on success, because the failure message that reads it is
    /// built before the assertion is evaluated.
    /// </summary>
    private static async Task StartToLevel1(FaultyContentServer server, ToolBuiltContent content, string cache, string script, string log)
    {
        using var player = new PlayerProcess(server.BaseUrl, cache, content.TrustFile, script, log);
        Assert.True(await player.WaitAsync(TimeSpan.FromSeconds(120)), "The Player did not reach Level1.");
        Assert.True(player.ExitCode == 0, $"The Player ended with {player.ExitCode}: {string.Join("\n", player.Errors)}\n{string.Join("\n", File.ReadAllLines(log))}");
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("Level1 started", StringComparison.Ordinal));
    }
}
