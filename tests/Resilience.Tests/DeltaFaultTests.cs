using System.Collections.Concurrent;
using System.Text;
using Ferry.ContentTool.Bundles;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A shell that holds version 1 of a bundle with its chunk index, updating to version 2 (64 KiB
/// changed) from a server that throttles or drips: the index requests wait as the bundle requests
/// do and stay within the same budget, an index that cannot be had costs a whole download and
/// nothing more, and a range answer dripped below the minimum rate is cut and retried.
/// </summary>
public sealed class DeltaFaultTests : IDisposable
{
    private static readonly byte[] Scene = Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}");

    private readonly SignedContent content = new();
    private readonly Bundle old;
    private readonly Bundle next;

    public DeltaFaultTests()
    {
        var large = SignedContent.Seeded(1 << 20, 5);
        var changed = large.ToArray();
        new Random(6).NextBytes(changed.AsSpan(512 * 1024, 64 * 1024));
        old = Bundle.Of("game", [("Assembly-CSharp.dll", content.Module), ("Level1.scene.json", Scene), ("data/large.bin", large)]);
        next = Bundle.Of("game", [("Assembly-CSharp.dll", content.Module), ("Level1.scene.json", Scene), ("data/large.bin", changed)]);
    }

    public void Dispose() => content.Dispose();

    private string NextUri => "/" + next.Url;

    /// <summary>The status, how many times the index gets it (null: always), and whether the cache is empty, as on a fresh install.</summary>
    public static TheoryData<int, int?, bool> Throttled => new()
    {
        { 429, 2, false },
        { 503, 2, false },
        { 429, null, false },
        { 503, null, false },
        { 503, null, true },
    };

    [Theory]
    [MemberData(nameof(Throttled))]
    public async Task Index_requests_wait_as_the_server_asks_and_stay_within_the_budget_and_a_failing_index_costs_a_whole_download(int status, int? times, bool fresh)
    {
        await using var server = await FaultyContentServer.StartAsync(content.ServerFolder);
        if (fresh)
            Publish(2, next);
        else
            await OnVersionOneAsync(server);
        using var shell = new FakeClockShell(server.BaseUrl, content);
        // An empty cache has no catalogue to start from; the update brings one.
        await shell.Run(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        var retryAfter = TimeSpan.FromSeconds(2);
        var fault = status == 429 ? Fault.TooManyRequests(retryAfter) : Fault.Unavailable(retryAfter);
        // The fake time each index request arrives at, noted by a rule that matches nothing.
        var asked = new ConcurrentQueue<DateTimeOffset>();
        server.Plan.Add((path, _) => Noted(path), fault, null, "noting index requests");
        server.Plan.OnPath(ChunkIndex.FileExtension, fault, times);
        bool Noted(string path)
        {
            if (path.EndsWith(ChunkIndex.FileExtension, StringComparison.Ordinal))
                asked.Enqueue(shell.Time.GetUtcNow());
            return false;
        }

        // As the controllers do: the label's size, the total's size, then the download.
        var locations = await shell.Locate("download");
        var size = await shell.Succeed(shell.System.GetDownloadSize(locations));
        Assert.Equal(size, await shell.Succeed(shell.System.GetDownloadSize(locations)));
        await shell.Succeed(shell.System.DownloadDependencies(locations, autoReleaseHandle: true));

        Assert.Equal(next.Zip, File.ReadAllBytes(content.ObjectPath(next)));
        var attempts = FakeClockShell.Limits.Retries + 1;
        var seen = asked.ToArray();
        // An empty cache holds nothing a chunk could come from: no index is asked for at all. Else the
        // index of version 1, which its install did not fetch, is asked for first and meets the faults;
        // once it is had, version 2's follows.
        Assert.Equal(fresh ? 0 : times is { } failing ? failing + 2 : attempts, seen.Length);
        var retried = seen.Take(times is { } faults ? faults + 1 : attempts).ToArray();
        Assert.All(retried.Zip(retried.Skip(1)), pair => Assert.True(pair.Second - pair.First >= retryAfter, $"An index request came {(pair.Second - pair.First).TotalSeconds} s after the one the server had asked to wait {retryAfter.TotalSeconds} s."));
        var whole = server.RequestsFor(NextUri).Where(r => r.Range is null).ToList();
        if (times is null)
        {
            // The index could not be had: the size and the download take the bundle whole, once.
            Assert.Equal(next.Zip.Length, size);
            Assert.Single(whole);
            if (!fresh)
                Assert.Contains(shell.Log.Lines, l => l.Contains($"Gave up after {attempts} attempts", StringComparison.Ordinal) && l.Contains("fetched whole", StringComparison.Ordinal));
        }
        else
        {
            Assert.InRange(size, 64 * 1024, next.Zip.Length / 2);
            Assert.Empty(whole);
        }
    }

    [Fact]
    public async Task A_range_answer_dripped_below_the_minimum_rate_is_cut_and_the_retry_finishes_the_bundle()
    {
        await using var server = await FaultyContentServer.StartAsync(content.ServerFolder);
        await OnVersionOneAsync(server);
        // The fake clock moves 30 s a poll: a healthy read never falls below 64 bytes/s, a drip of 200 bytes/s on the wall clock does.
        using var shell = new FakeClockShell(server.BaseUrl, content, adjust: s => s with { Transfers = s.Transfers with { MinimumRate = 64 } });
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        // The first answer is to several ranges (this server sends the whole file, which is not read); the second, to one range, drips.
        server.Plan.OnPath(NextUri, Fault.Trickle(200), times: 2);

        await shell.Succeed(await shell.StartDownload("Assembly-CSharp"));

        Assert.Equal(next.Zip, File.ReadAllBytes(content.ObjectPath(next)));
        var requests = server.RequestsFor(NextUri);
        Assert.True(requests.Count >= 3, $"Only {requests.Count} requests for the bundle.");
        Assert.Equal(206, requests[1].Status);
        Assert.DoesNotContain(requests, r => r.Range is null);
    }

    /// <summary>Version 1 published and downloaded into an empty cache, which asks for no index, then version 2 published.</summary>
    private async Task OnVersionOneAsync(FaultyContentServer server)
    {
        Publish(1, old);
        using (var first = new Shell(server.BaseUrl, content))
        {
            await first.Succeed(first.System.UpdateCatalogues());
            await first.Succeed(await first.StartDownload("Assembly-CSharp"));
        }
        Assert.False(File.Exists(content.ObjectPath(old) + ChunkIndex.FileExtension), "Version 1's index was fetched though nothing could reuse it.");
        Publish(2, next);
    }

    private void Publish(long version, Bundle bundle)
    {
        content.WriteBundles([bundle]);
        using var chunker = new ContentChunker();
        chunker.Append(bundle.Zip);
        var index = chunker.Finish().ToBytes();
        var reference = ChunkIndex.RefOf(index);
        File.WriteAllBytes(Path.Combine(content.ServerFolder, "bundles", reference.Sha256 + ChunkIndex.FileExtension), index);
        var catalogue = new Catalogue(SignedContent.AppId, SignedContent.Channel, version, SignedContent.Now.AddDays(-1), SignedContent.Now.AddDays(90), new Version(1, 0, 0),
            [new CatalogueBundle(bundle.Id, bundle.Sha256, bundle.Zip.Length, bundle.Url, [], reference)],
            SignedContent.Entries.Where(e => e.Bundle == bundle.Id));
        content.ServeCatalogue(content.Sign(catalogue.ToJsonBytes()));
        // A new time, so that the server's ETag is not the one of the version before.
        File.SetLastWriteTimeUtc(Path.Combine(content.ServerFolder, "catalogue.json"), DateTime.UtcNow.AddMinutes(version));
    }
}
