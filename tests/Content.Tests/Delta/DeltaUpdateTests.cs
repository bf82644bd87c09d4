using System.Text;
using System.Text.RegularExpressions;
using Ferry.Content.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Ferry.Content.Tests.Delta;

/// <summary>
/// A bundle updated from the chunks of its previous version in the cache plus ranges of the new
/// file, and each way the server, the index or the cache can spoil that: every one ends with the
/// new bundle verified in the cache, fetched whole where the ranges could not build it.
/// </summary>
public sealed class DeltaUpdateTests : IDisposable
{
    private readonly DeltaContent delta = new();

    public void Dispose() => delta.Dispose();

    private string NewUri => $"/bundles/{delta.New.Sha256}.zip";

    /// <summary>
    /// Version 1 installed into an empty cache (size check, then download), version 2 published;
    /// returns the shell that holds version 2's catalogue. Nothing was cached that a chunk of version 1
    /// could come from, so its index was not fetched: one request for the catalogue, one for the bundle.
    /// </summary>
    private async Task<Harness> OnVersionOneAsync(TestContentServer server, byte[]? newIndex = null, ChunkIndexRef? newReference = null, int retries = 2, BundleSource? next = null)
    {
        delta.Publish(1, delta.Old);
        using (var first = new Harness(server.BaseUrl, delta.Content))
        {
            await first.Succeed(first.System.UpdateCatalogues());
            Assert.Equal(delta.Old.Zip.Length, await first.Succeed(first.System.GetDownloadSize(await first.Locate("download"))));
            await first.Succeed(first.System.DownloadDependencies(await first.Locate("download"), autoReleaseHandle: true));
        }
        Assert.Equal(["/catalogue.json", $"/bundles/{delta.Old.Sha256}.zip"], server.Requests.Select(r => r.Path));
        Assert.DoesNotContain(delta.Old.Sha256 + ChunkIndex.FileExtension, delta.Content.CachedFiles());
        delta.Publish(2, next ?? delta.New, newIndex, newReference);
        var shell = await StartAsync(server, retries);
        await shell.Succeed(shell.System.UpdateCatalogues());
        return shell;
    }

    /// <summary>A shell that has loaded the cached catalogue, as a start does before it updates.</summary>
    private async Task<Harness> StartAsync(TestContentServer server, int retries = 2)
    {
        var shell = new Harness(server.BaseUrl, delta.Content, adjust: s => s with { Transfers = s.Transfers with { Retries = retries } });
        await shell.Succeed(shell.System.Initialize());
        return shell;
    }

    private async Task AssertNewBundleCommittedAsync(Harness shell, BundleSource? next = null)
    {
        next ??= delta.New;
        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));
        Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(next.Zip, File.ReadAllBytes(Path.Combine(delta.Content.Objects, next.Sha256)));
        Assert.DoesNotContain(next.Sha256 + ".part", delta.Content.CachedFiles());
    }

    /// <summary>The bytes of <paramref name="uri"/> the server sent in answers that were read: ranges (206) and whole files (200 to a request without Range).</summary>
    private static long BytesServed(TestContentServer server, string uri, long length) =>
        server.RequestsFor(uri).Sum(r => r switch
        {
            { Range: null, Status: 200 } => length,
            { Status: 206 } => Regex.Matches(r.Range!, @"(\d+)-(\d+)").Sum(m => long.Parse(m.Groups[2].Value) - long.Parse(m.Groups[1].Value) + 1),
            _ => 0,
        });

    [Theory]
    [InlineData("index-of-another-bundle")]
    [InlineData("spoilt-cached-index")]
    public async Task A_missing_bundle_is_never_counted_as_held_and_the_size_is_what_is_fetched(string fault)
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        var next = delta.SameLength;
        var uri = $"/bundles/{next.Sha256}.zip";
        // The signed catalogue names the cached bundle's index for the new bundle, which fits its length;
        // or the cached bundle's index was overwritten with the new bundle's, which fits it as well.
        using var shell = await OnVersionOneAsync(server, fault == "index-of-another-bundle" ? DeltaContent.IndexOf(delta.Old.Zip).ToBytes() : null, next: next);
        if (fault == "spoilt-cached-index")
            File.WriteAllBytes(Path.Combine(delta.Content.Objects, delta.Old.Sha256 + ChunkIndex.FileExtension), DeltaContent.IndexOf(next.Zip).ToBytes());

        var size = await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download")));
        await AssertNewBundleCommittedAsync(shell, next);

        Assert.True(size > 0, "A bundle the cache does not hold counted as nothing to download.");
        Assert.Equal(BytesServed(server, uri, next.Zip.Length), size);
        if (fault == "spoilt-cached-index")
            Assert.InRange(size, DeltaContent.ChangedBytes, next.Zip.Length / 4);
    }

    [Fact]
    public async Task An_update_fetches_only_the_planned_ranges_and_the_size_shows_them()
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        using var shell = await OnVersionOneAsync(server);
        var plan = delta.Plan();

        var size = await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download")));
        var seen = new List<TransferProgress>();
        shell.EachPoll = () => seen.Add(shell.System.ActiveDownloads);
        var download = await shell.Run(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: false));
        shell.EachPoll = null;
        await AssertNewBundleCommittedAsync(shell);

        // The bar and the running-downloads line count the bytes fetched, not the bundle's length.
        Assert.Equal(new TransferProgress(plan.FetchBytes, plan.FetchBytes), download.GetProgress());
        Assert.All(seen.Where(p => p.TotalBytes > 0), p => Assert.Equal(plan.FetchBytes, p.TotalBytes));

        Assert.Equal(plan.FetchBytes, size);
        Assert.InRange(plan.FetchBytes, DeltaContent.ChangedBytes + DeltaContent.AddedBytes, delta.New.Zip.Length / 3);
        // Kestrel answers several ranges with the whole file: after that one try, one range a request.
        var ranges = server.RequestsFor(NewUri).Where(r => r.Status == 206).Select(r => Regex.Match(r.Range!, @"^bytes=(\d+)-(\d+)$")).ToList();
        Assert.All(ranges, m => Assert.True(m.Success));
        Assert.Equal(plan.FetchBytes, ranges.Sum(m => long.Parse(m.Groups[2].Value) - long.Parse(m.Groups[1].Value) + 1));
        Assert.DoesNotContain(server.RequestsFor(NewUri), r => r.Range is null);
    }

    /// <summary>What the server does wrong, and whether the bundle then comes whole (one plain GET) or by ranges still.</summary>
    public static TheoryData<string, bool> Spoilt => new()
    {
        { "index-bytes", true },
        { "index-overlaps", true },
        { "index-short", true },
        { "reused-chunk-corrupt", false },
        { "fetched-chunk-corrupt-once", false },
        { "kept-part-spoilt", false },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public async Task A_spoilt_index_range_or_chunk_is_caught_and_nothing_unverified_is_committed(string fault, bool fetchedWhole)
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        var index = DeltaContent.IndexOf(delta.New.Zip);
        byte[]? indexBytes = null;
        ChunkIndexRef? reference = null;
        switch (fault)
        {
            case "index-bytes":
                // The catalogue names the true index; the server holds other bytes under its name.
                reference = ChunkIndex.RefOf(index.ToBytes());
                indexBytes = DeltaContent.IndexOf(delta.Old.Zip).ToBytes();
                break;
            case "index-overlaps":
            case "index-short":
                var chunks = index.Chunks.ToArray();
                indexBytes = index.ToBytes();
                // Signed as it is, so only the reader's own checks stand between it and the plan.
                var entry = 24 + 44 * (fault == "index-overlaps" ? 1 : chunks.Length - 1);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(indexBytes.AsSpan(entry), (ulong)(chunks[fault == "index-overlaps" ? 1 : ^1].Offset - 10));
                break;
        }
        using var shell = await OnVersionOneAsync(server, indexBytes, reference);
        switch (fault)
        {
            case "reused-chunk-corrupt":
                var old = Path.Combine(delta.Content.Objects, delta.Old.Sha256);
                using (var file = File.OpenWrite(old))
                {
                    file.Position = 1000;
                    file.WriteByte(0xff);
                }
                break;
            case "fetched-chunk-corrupt-once":
                server.Intercept = async (context, seen) => seen == 0 && context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal) && context.Request.Headers.Range.Count > 0 && await AnswerRangeAsync(context, shift: 0, flip: true);
                break;
            case "kept-part-spoilt":
                // A part left by an earlier run, whole chunks up to the first fetched range, one byte of them spoilt since.
                var kept = delta.New.Zip[..(int)delta.Plan().Pieces.First(p => p.IsFetched).Offset];
                kept[kept.Length / 2] ^= 0xff;
                File.WriteAllBytes(Path.Combine(delta.Content.Objects, delta.New.Sha256 + ".part"), kept);
                break;
        }

        await AssertNewBundleCommittedAsync(shell);

        Assert.Equal(fetchedWhole ? 1 : 0, server.RequestsFor(NewUri).Count(r => r.Range is null));
        if (!fetchedWhole)
            Assert.DoesNotContain(server.RequestsFor(NewUri), r => r.Range is not null && r.Range.Contains(',', StringComparison.Ordinal) is false && r.Status == 200);
        if (fault == "reused-chunk-corrupt")
            Assert.Contains(server.RequestsFor(NewUri), r => r.Range is { } range && range.StartsWith("bytes=0-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("whole-body")]
    [InlineData("other-range")]
    public async Task Ranges_that_cannot_build_the_bundle_pull_no_more_than_the_size_said_and_the_next_size_counts_it_whole(string fault)
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        using var shell = await OnVersionOneAsync(server);
        server.Intercept = fault == "other-range"
            ? async (context, _) => await AnswerRangeAsync(context, shift: 1)
            : async (context, _) =>
            {
                if (context.Request.Headers.Range.Count == 0 || !context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal))
                    return false;
                context.Response.ContentLength = delta.New.Zip.Length;
                await context.Response.Body.WriteAsync(delta.New.Zip);
                return true;
            };
        var planned = await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download")));
        Assert.Equal(delta.Plan().FetchBytes, planned);

        var stopped = await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));

        Assert.Equal(ContentFailureKind.ServerError, ContentException.KindOf(stopped));
        Assert.Contains($"where the download size counted {planned}", stopped.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(server.RequestsFor(NewUri), r => r.Range is null);
        Assert.DoesNotContain(delta.New.Sha256 + ".part", delta.Content.CachedFiles());
        // What the player is asked to accept next is the whole bundle, and that is what comes.
        Assert.Equal(delta.New.Zip.Length, await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download"))));
        await AssertNewBundleCommittedAsync(shell);
        Assert.Single(server.RequestsFor(NewUri), r => r.Range is null);
    }

    [Theory]
    [InlineData("blank-lines")]
    [InlineData("part-headers")]
    [InlineData("endless-line")]
    public async Task A_multipart_answer_that_never_reaches_its_bytes_is_dropped_and_its_ranges_come_singly(string flood)
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        using var shell = await OnVersionOneAsync(server);
        var (start, filler) = flood switch
        {
            "blank-lines" => ("", "\r\n"),
            "part-headers" => ("\r\n--flood\r\n", "X-Padding: a\r\n"),
            _ => ("\r\n--flood\r\nContent-Range: bytes ", "9"),
        };
        // Several ranges asked for: a 206 multipart answer whose framing goes on for as long as the client reads.
        server.Intercept = async (context, _) =>
        {
            if (!context.Request.Headers.Range.ToString().Contains(',', StringComparison.Ordinal))
                return false;
            context.Response.StatusCode = 206;
            context.Response.ContentType = "multipart/byteranges; boundary=flood";
            var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(filler, 4096 / filler.Length)));
            await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes(start), context.RequestAborted);
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
            return true;
        };

        await AssertNewBundleCommittedAsync(shell);

        var single = server.RequestsFor(NewUri).Where(r => r.Status == 206 && !r.Range!.Contains(',', StringComparison.Ordinal)).ToList();
        Assert.Equal(delta.Plan().FetchBytes, single.Sum(r => Regex.Matches(r.Range!, @"(\d+)-(\d+)").Sum(m => long.Parse(m.Groups[2].Value) - long.Parse(m.Groups[1].Value) + 1)));
        Assert.DoesNotContain(server.RequestsFor(NewUri), r => r.Range is null);
    }

    /// <summary>Answers a single range request itself: the range shifted by <paramref name="shift"/> bytes, or one byte flipped.</summary>
    private async Task<bool> AnswerRangeAsync(HttpContext context, long shift, bool flip = false)
    {
        var match = Regex.Match(context.Request.Headers.Range.ToString(), @"^bytes=(\d+)-(\d+)$");
        if (!context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal) || !match.Success)
            return false;
        var (from, to) = (long.Parse(match.Groups[1].Value) + shift, long.Parse(match.Groups[2].Value) + shift);
        to = Math.Min(to, delta.New.Zip.Length - 1);
        var bytes = delta.New.Zip[(int)from..(int)(to + 1)];
        if (flip)
            bytes[0] ^= 1;
        context.Response.StatusCode = 206;
        context.Response.Headers.ContentRange = $"bytes {from}-{to}/{delta.New.Zip.Length}";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
        return true;
    }

    [Fact]
    public async Task A_delta_update_cut_short_resumes_after_the_chunks_it_kept()
    {
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        var plan = delta.Plan();
        var cutAt = plan.Pieces.Where(p => p.IsFetched).Skip(1).First();
        // The second fetched range breaks off half way, as a killed process would leave it: no retry.
        server.Intercept = (context, _) =>
        {
            if (context.Request.Headers.Range.ToString().StartsWith($"bytes={cutAt.Offset}-", StringComparison.Ordinal))
                TestContentServer.CutAfter(context, cutAt.Length / 2);
            return Task.FromResult(false);
        };
        using (var shell = await OnVersionOneAsync(server, retries: 0))
            await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));
        var part = new FileInfo(Path.Combine(delta.Content.Objects, delta.New.Sha256 + ".part"));
        Assert.True(part.Exists && part.Length >= cutAt.Offset, "The part keeps the chunks built before the cut.");
        var before = server.Requests.Count;

        server.Intercept = null;
        using var again = await StartAsync(server);
        await AssertNewBundleCommittedAsync(again);

        var resumed = server.Requests.Skip(before).Where(r => r.Path == NewUri).ToList();
        Assert.NotEmpty(resumed);
        Assert.All(resumed, r => Assert.True(long.Parse(Regex.Match(r.Range!, @"^bytes=(\d+)-").Groups[1].Value) >= cutAt.Offset, r.Range));
    }
}
