/*
 * Runs the real Player as a child process against a throttled server and kills it repeatedly while
 * it fetches the changed chunks of one large bundle. The test builds version 1, installs it with a
 * full run, builds version 2 in a separate folder, works out the expected delta from the two chunk
 * indexes, and only then copies version 2 into the served folder. The server's request log drives
 * the rest: bytes sent decide when to kill, and Range headers show where a restarted Player
 * resumed. The cache folder is shared by all the runs, which is what makes resuming possible.
 */
using System.Text;
using Ferry.ContentTool;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A Player that has started version 1 of content built by the tool is updated to version 2, in
/// which a few hundred KiB changed inside a large bundle: the update fetches only the changed chunks.
/// Killed with SIGKILL at seeded points of that throttled delta transfer and started again, the
/// Player keeps the chunks it had written, reaches Level1 on version 2, leaves a cache of sound
/// objects, and all its runs together fetch far less than the bundle's whole length.
/// </summary>
public sealed class DeltaKillTests
{
    /// <summary>
    /// Handed to Fault.Trickle to slow the bundle down, so that a loop polling about every
    /// millisecond can stop the Player inside the transfer. A much faster rate could let a run
    /// finish before its kill point.
    /// </summary>
    private const long Rate = 128 * 1024;
    private const int BlobBytes = 4 << 20;
    /// <summary>
    /// The change covers bytes 2,097,152 to 2,359,295 of the 4 MiB blob, with unchanged data on
    /// both sides, so a resume point beyond the first changed chunk differs clearly from a start at
    /// the bundle's beginning.
    /// </summary>
    private const int ChangedAt = 2 << 20;
    private const int ChangedBytes = 256 * 1024;
    private const int Kills = 3;

    [Fact]
    public async Task Killed_during_a_delta_update_the_player_resumes_it_and_reaches_Level1_on_the_new_version()
    {
        var root = Directory.CreateTempSubdirectory("ferry-delta-kill-").FullName;
        try
        {
            var served = Path.Combine(root, "served");
            var blob = SignedContent.Seeded(BlobBytes, 4242);
            await BuildAsync(root, blob, version: 1, served);
            // Taken before version 2 is copied into the same folder, since the names of the old
            // bundles could not be told apart afterwards.
            var v1Bundles = BundleFiles(served);
            var trustFile = Path.Combine(root, "keys", "trust.json");
            var trust = TrustStore.Load(trustFile);
            var work = Path.Combine(root, "work");
            Directory.CreateDirectory(work);
            var script = Path.Combine(work, "run.script");
            // Exit code 0 and the "Level1 started" line in the log are what RunToEndAsync later
            // takes as success.
            File.WriteAllText(script, "timeout 60\nwait-scene Level1\nquit\n");
            var cache = Path.Combine(work, "cache");

            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it serves.
            await using var server = await FaultyContentServer.StartAsync(served);
            await RunToEndAsync(server.BaseUrl, cache, trustFile, script, Path.Combine(work, "v1.log"));

            // Version 2: one stretch in the middle of the large entry is new; every other bundle is the same.
            new Random(77).NextBytes(blob.AsSpan(ChangedAt, ChangedBytes));
            // The blob has been changed in place and is built into its own folder, so the served
            // folder still holds version 1 alone while the two are compared.
            var staged = Path.Combine(root, "served-2");
            await BuildAsync(root, blob, version: 2, staged);
            // Unchanged bundles keep their file names across builds, so the set difference leaves
            // just the rebuilt one. More than one new name would mean that the build changed
            // something besides the blob, and the byte counts below would no longer describe the
            // whole update.
            var added = BundleFiles(staged).Keys.Except(v1Bundles.Keys).ToArray();
            Assert.True(added.Length == 1, $"Version 2 should change only the large bundle, but brings {added.Length} new bundles.");
            var newBundle = added[0];
            var oldBundle = Assert.Single(v1Bundles.Keys.Except(BundleFiles(staged).Keys));
            var bundleLength = BundleFiles(staged)[newBundle];
            // Must run before the copy below: Delta looks for index files found in only one of the
            // two folders, and after the copy the new index would be in both.
            var (fetchBytes, firstFetched) = Delta(served, staged, v1Bundles[oldBundle], bundleLength);
            // Guards the premise of the test. For a bundle of a little over 4 MiB the changed
            // chunks must stay under about 1 MiB, or the later limit on bytes sent would prove
            // little.
            Assert.True(fetchBytes < bundleLength / 4, $"The delta of {fetchBytes} bytes is no delta for a bundle of {bundleLength}.");
            // Bundles and indexes go in before the catalogue, so the served catalogue does not
            // name files that are not there yet. Unchanged files exist already, hence the
            // overwrite.
            foreach (var file in Directory.GetFiles(Path.Combine(staged, "bundles")))
                File.Copy(file, Path.Combine(served, "bundles", Path.GetFileName(file)), overwrite: true);
            var catalogue = Path.Combine(served, "catalogue.json");
            File.Copy(Path.Combine(staged, "catalogue.json"), catalogue, overwrite: true);
            // A new time, so that the server's ETag is not the one version 1 was served with.
            File.SetLastWriteTimeUtc(catalogue, DateTime.UtcNow.AddMinutes(1));

            var bundlePath = $"/bundles/{newBundle}.zip";
            server.Plan.OnPath(bundlePath, Fault.Trickle(Rate), times: null);
            // A running total over all requests for the new bundle, across Player runs. Kill
            // points are therefore set relative to the total at the start of each run.
            long BundleBytesSent() => server.RequestsFor(bundlePath).Sum(r => r.BodyBytes);
            // The fixed seed gives the same sequence of kill fractions in every test run, though
            // the exact byte at which a kill lands still depends on timing.
            var random = new Random(20261224);
            var kills = 0;
            var runs = 0;
            var resumedFrom = new List<long>();
            while (kills < Kills)
            {
                runs++;
                // Remembers where this run's requests begin in the server's log, so that its first
                // one can be picked out after the kill.
                var requestsBefore = server.RequestsFor(bundlePath).Count;
                var sentBefore = BundleBytesSent();
                // Each run gets a share of the delta before it dies: enough for a chunk or more, and
                // short of the whole delta over all kills, so that every kill falls inside the transfer.
                var target = sentBefore + (long)(fetchBytes * (0.22 + 0.08 * random.NextDouble()));
                using var player = new PlayerProcess(server.BaseUrl, cache, trustFile, script, Path.Combine(work, $"run-{runs}.log"));
                var limit = DateTime.UtcNow.AddSeconds(60);
                // Ends when the Player exits, the kill point is reached or a minute has passed.
                // The two checks below tell these apart: a timeout fails the first, an early exit
                // the second.
                while (!player.HasExited && BundleBytesSent() < target && DateTime.UtcNow < limit)
                    await Task.Delay(1);
                Assert.True(player.HasExited || BundleBytesSent() >= target, $"Run {runs} neither ended nor reached its kill point within a minute.");
                if (player.HasExited)
                    Assert.Fail($"Run {runs} ended (exit {player.ExitCode}) before its kill point in the delta transfer: {string.Join("\n", player.Errors)}");
                await player.KillAsync();
                kills++;
                // The first run has no killed run before it, so where it starts says nothing about
                // resuming. For later runs the first bundle request counts, and only if it carries
                // a Range header.
                if (runs > 1 && server.RequestsFor(bundlePath).Skip(requestsBefore).FirstOrDefault() is { Range: { } range })
                    resumedFrom.Add(RangeStart(range));
                // Audited after every kill, before the next start could repair anything. The audit
                // at the end leaves out the killed flag, because that run was allowed to finish.
                CacheAudit.AssertSound(cache, trust, killed: true);
            }

            var lastLog = Path.Combine(work, "last.log");
            var requestsBeforeLast = server.RequestsFor(bundlePath).Count;
            // The last run is not interrupted and has to complete the update from whatever the
            // killed runs left. Its first ranged request counts as a resume as well.
            await RunToEndAsync(server.BaseUrl, cache, trustFile, script, lastLog);
            if (server.RequestsFor(bundlePath).Skip(requestsBeforeLast).FirstOrDefault() is { Range: { } lastRange })
                resumedFrom.Add(RangeStart(lastRange));

            Assert.Equal(File.ReadAllBytes(catalogue), File.ReadAllBytes(Path.Combine(cache, "catalogue.json")));
            var cached = CacheAudit.AssertSound(cache, trust);
            // xUnit checks that the second set lies within the first: all bundles of version 2
            // must be cached, while the cache may hold others too, such as the replaced bundle of
            // version 1.
            Assert.Subset(cached.ToHashSet(), BundleFiles(staged).Keys.ToHashSet());
            Assert.Contains(newBundle, cached);
            // A start after a kill asks for the bundle from beyond the first changed chunk: what the killed run wrote was kept.
            Assert.True(resumedFrom.Any(from => from > firstFetched), $"No run after a kill resumed past the first changed chunk at {firstFetched}; runs asked from {string.Join(", ", resumedFrom)}.");
            var sent = BundleBytesSent();
            // The total includes bytes that were sent again after a kill, so it may exceed the
            // delta but must stay below half of the bundle.
            Assert.True(sent < bundleLength / 2, $"{sent} bytes of the {bundleLength}-byte bundle were sent over {runs + 1} runs for a delta of {fetchBytes}.");
            Console.WriteLine($"delta kill test: {kills} kills over {runs + 1} runs; {sent} bytes sent for a delta of {fetchBytes} in a bundle of {bundleLength} ({(double)sent / fetchBytes:0.00}x the delta); resumed from {string.Join(", ", resumedFrom)}.");
        }
        finally
        {
            // An exception thrown here would replace the failed assertion that led to this block,
            // so an IOException from the deletion is dropped.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A child process that has not quite let go of a file; the temp folder is cleaned later.
            }
        }
    }

    /// <summary>
    /// Used for the first install and for the final run. It requires an exit within a minute, exit
    /// code 0 and a log line showing that Level1 started; the log is read only after the process
    /// has ended.
    /// </summary>
    private static async Task RunToEndAsync(string url, string cache, string trustFile, string script, string log)
    {
        using var player = new PlayerProcess(url, cache, trustFile, script, log);
        Assert.True(await player.WaitAsync(TimeSpan.FromSeconds(60)), "A Player run did not end within a minute.");
        var lines = File.ReadAllLines(log);
        Assert.True(player.ExitCode == 0, $"A Player run ended with {player.ExitCode}:\n{string.Join("\n", lines)}\n{string.Join("\n", player.Errors)}");
        Assert.Contains(lines, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
    }

    /// <summary>The bytes of the changed chunks of the new bundle, and the offset of the first.</summary>
    private static (long Bytes, long First) Delta(string oldServed, string newServed, long oldLength, long newLength)
    {
        // Indexes of unchanged bundles have the same name in both folders and cancel out, leaving
        // that of the replaced bundle.
        var oldChunks = IndexOf(oldServed, oldLength, Directory.GetFiles(Path.Combine(oldServed, "bundles"), "*" + ChunkIndex.FileExtension).Select(Path.GetFileName).Except(IndexNames(newServed)))
            .Chunks.Select(c => c.Hash).ToHashSet();
        // Chunks are compared by hash, not by position, so one that merely moved does not count as
        // changed. If the old hashes are a, b, c and the new ones a, x, c, with x at offset 60,000
        // and 70,000 bytes long, the result is (70000, 60000).
        var changed = IndexOf(newServed, newLength, IndexNames(newServed).Except(IndexNames(oldServed))).Chunks.Where(c => !oldChunks.Contains(c.Hash)).ToList();
        Assert.NotEmpty(changed);
        return (changed.Sum(c => (long)c.Length), changed[0].Offset);
    }

    private static IEnumerable<string?> IndexNames(string served) =>
        Directory.GetFiles(Path.Combine(served, "bundles"), "*" + ChunkIndex.FileExtension).Select(Path.GetFileName);

    /// <summary>The one index among <paramref name="names"/> that describes a bundle of <paramref name="length"/> bytes.</summary>
    private static ChunkIndex IndexOf(string served, long length, IEnumerable<string?> names)
    {
        // Candidates are matched by trial: an index belongs to the bundle if it parses for that
        // length. None or several matches fail the Single assertion instead of picking one
        // arbitrarily.
        var matching = names.Select(n => Path.Combine(served, "bundles", n!))
            .Select(f => (File: f, Index: File.ReadAllBytes(f)))
            .Where(i => TryParse(i.Index, length, i.File) is not null)
            .ToList();
        var only = Assert.Single(matching);
        return ChunkIndex.Parse(only.Index, length, only.File);
    }

    /// <summary>
    /// Turns a ChunkIndexException into null so that IndexOf can use parsing as a filter. Other
    /// exceptions still fail the test.
    /// </summary>
    private static ChunkIndex? TryParse(byte[] bytes, long length, string file)
    {
        try
        {
            return ChunkIndex.Parse(bytes, length, file);
        }
        catch (ChunkIndexException)
        {
            return null;
        }
    }

    /// <summary>
    /// Maps each bundle's file name without ".zip" to its length in bytes. The same name forms the
    /// request path and is compared with the names the cache audit returns.
    /// </summary>
    private static Dictionary<string, long> BundleFiles(string served) =>
        Directory.GetFiles(Path.Combine(served, "bundles"), "*.zip").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => new FileInfo(f).Length, StringComparer.Ordinal);

    /// <summary>
    /// "bytes=1000-" gives 1000. A suffix range such as "bytes=-500", or text in another form,
    /// gives 0, which can never pass as a resume beyond the first changed chunk.
    /// </summary>
    private static long RangeStart(string range) =>
        range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range["bytes=".Length..].Split('-')[0], out var from) ? from : 0;

    /// <summary>The sample game with a "large" bundle of <paramref name="blob"/> (stored) and some text (deflated), signed with the key under <paramref name="root"/>.</summary>
    private static async Task BuildAsync(string root, byte[] blob, long version, string served)
    {
        Assert.True(File.Exists(Repository.SampleModule), $"The sample game module {Repository.SampleModule} is missing; building the Player builds it.");
        // Each version gets its own source folder, because the copies below do not overwrite and
        // would throw on a second build into the same one.
        var source = Path.Combine(root, $"source-{version}");
        Directory.CreateDirectory(source);
        CopyFolder(Path.Combine(Repository.SampleContent, "scenes"), Path.Combine(source, "scenes"));
        CopyFolder(Path.Combine(Repository.SampleContent, "assets"), Path.Combine(source, "assets"));
        File.Copy(Repository.SampleModule, Path.Combine(source, "SampleGame.dll"));
        File.WriteAllBytes(Path.Combine(source, "blob.bin"), blob);
        // The text is identical in both versions, so within the large bundle only the blob
        // differs.
        var notes = new StringBuilder();
        for (var line = 0; line < 8000; line++)
            notes.Append("Note ").Append(line).Append(": the river is crossed by the ferry at dawn and again at dusk.\n");
        File.WriteAllText(Path.Combine(source, "notes.txt"), notes.ToString());
        File.WriteAllText(Path.Combine(source, "layout.json"), """
            {
              "appId": "ferry.sample",
              "bundles": [
                { "id": "code", "entries": [ { "key": "Assembly-CSharp", "type": "text", "labels": ["download"], "source": "SampleGame.dll", "path": "SampleGame.dll" } ] },
                { "id": "assets", "entries": [
                  { "key": "Level1Description", "type": "text", "labels": ["download"], "source": "assets/level1.txt", "path": "texts/level1.txt" },
                  { "key": "Credits", "type": "text", "labels": ["download"], "source": "assets/credits.txt", "path": "texts/credits.txt" } ] },
                { "id": "large", "entries": [
                  { "key": "Notes", "type": "text", "labels": ["download"], "source": "notes.txt", "path": "data/notes.txt" },
                  { "key": "Blob", "type": "text", "labels": ["download"], "source": "blob.bin", "path": "data/blob.bin" } ] },
                { "id": "level1", "dependencies": ["code", "assets"], "entries": [ { "key": "Level1", "type": "scene", "labels": ["download"], "source": "scenes/Level1.scene.json", "path": "scenes/Level1.scene.json" } ] }
              ]
            }
            """);
        // The keys are made by the first build and reused by the second. A new pair for version 2
        // would not match the trust file that the Player and the test took from version 1.
        var keys = Path.Combine(root, "keys");
        if (!Directory.Exists(keys))
            await RunToolAsync("keygen", "--out", keys);
        await RunToolAsync("build", "--layout", Path.Combine(source, "layout.json"), "--out", served, "--key", Path.Combine(keys, "signing-key.pem"), "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Calls the tool's entry point inside the test process and captures both of its outputs, so
    /// that a failed build shows its messages in the assertion.
    /// </summary>
    private static async Task RunToolAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ContentToolCli.RunAsync(args, output, error, CancellationToken.None);
        Assert.True(code == ContentToolCli.ExitOk, $"ferry-content {string.Join(' ', args)} exited {code}: {error}{output}");
    }

    /// <summary>
    /// Copies files with their relative paths. Empty folders are not carried over, and a file
    /// already present at the target makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
