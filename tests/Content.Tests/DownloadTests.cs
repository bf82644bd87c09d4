/*
 * Drives the content system end to end against a test server that serves the folder
 * PublishedContent writes to. A test publishes a catalogue, builds a Harness over it, initialises
 * the system, locates entries and starts an operation, then checks the result against the requests
 * the server recorded and the files left in the cache. Faults come in through server.Intercept:
 * the callback gets the request and a count of earlier ones, and returns true if it has answered
 * itself or false to let the server go on. Intercept must be set before the transfers it is to
 * catch. xUnit builds a new instance per test, so content, server and cache are not shared between
 * tests.
 */
using System.Security.Cryptography;
using System.Text;
using Ferry.Content.Tests.Support;
using Ferry.Engine;
using Microsoft.AspNetCore.Http;

namespace Ferry.Content.Tests;

public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Created with the instance, because InitializeAsync needs its ServerFolder to start the
    /// server.
    /// </summary>
    private readonly PublishedContent content = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the null-forgiving start
    /// value is not seen by a test.
    /// </summary>
    private TestContentServer server = null!;

    public async Task InitializeAsync() => server = await TestContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The server stops first because it serves files out of the folder that content owns.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task Downloads_verifies_and_loads_content()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        // "download" matches two entries, and the order of the returned locations is part of what
        // is asserted.
        var locations = await shell.Locate("download");
        Assert.Equal(["Assembly-CSharp", "Level1"], locations.Select(l => l.Key));
        // A key that matches nothing does not fail the lookup while another key matches, and the
        // same location instance comes back for the same entry.
        Assert.Same(locations[0], (await shell.Locate("Assembly-CSharp", "nothing"))[0]);
        // Nothing is cached yet, so the size is the sum of both zip lengths.
        Assert.Equal(content.Game.Zip.Length + content.Shared.Zip.Length, await shell.Succeed(shell.System.GetDownloadSize(locations)));

        // The handle is kept so that its status can still be read after the operation has ended.
        var download = shell.System.DownloadDependencies(locations, autoReleaseHandle: false);
        await shell.Succeed(download);

        var total = content.Game.Zip.Length + content.Shared.Zip.Length;
        Assert.Equal(new TransferProgress(total, total), download.GetDownloadStatus());
        // Cached objects are named by the SHA-256 of their zip. Comparing the whole listing also
        // proves that no part files or validators stay behind.
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(StringComparer.Ordinal), content.CachedFiles());
        Assert.Equal(0, await shell.Succeed(shell.System.GetDownloadSize(locations)));

        var module = await shell.Succeed(shell.System.LoadText("Assembly-CSharp"));
        Assert.Equal(content.Module, module.Bytes);
        // Readme was not among the located entries, but it lives in the shared bundle, which the
        // two entries had already brought in.
        Assert.Equal("shared text", (await shell.Succeed(shell.System.LoadText("Readme"))).Text);
        var opened = await shell.Succeed(shell.System.LoadScene("Level1", SceneOpenMode.Single));
        Assert.Equal("Level1", opened.Scene.Name);
        Assert.Same(opened.Scene, shell.Engine.Scenes.OpenScenes.Single());
        Assert.Empty(shell.Hooked);
        // One request per bundle: the loads above were served from the cache.
        Assert.Equal(2, server.RequestsFor(".zip").Count);
    }

    [Fact]
    public async Task A_cut_transfer_resumes_with_range_and_if_range()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        // The first request for the game bundle is cut after 200,000 bytes. The callback still
        // returns false, so the server itself sends the response that gets cut.
        server.Intercept = (context, earlier) =>
        {
            if (context.Request.Path.Value!.EndsWith(content.Game.Sha256 + ".zip", StringComparison.Ordinal) && earlier == 0)
                TestContentServer.CutAfter(context, 200_000);
            return Task.FromResult(false);
        };
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("Level1"), autoReleaseHandle: true));

        // The first request asks for the whole file. The second asks for the rest from some
        // offset, left open by the pattern, and carries If-Range, so a server whose file had
        // changed would send it whole with 200 instead of 206.
        var requests = server.RequestsFor(content.Game.Sha256 + ".zip");
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.Matches("^bytes=\\d+-$", requests[1].Range);
        Assert.NotNull(requests[1].IfRange);
        Assert.Equal(206, requests[1].Status);
        // Hashing the joined file proves that the second piece was appended at the right offset,
        // with no gap or overlap.
        Assert.Equal(content.Game.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(content.Objects, content.Game.Sha256)))));
        Assert.DoesNotContain(content.CachedFiles(), f => f.Contains(".part", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_part_from_another_version_of_the_file_starts_over_on_a_200()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        Directory.CreateDirectory(content.Objects);
        // Plants what an interrupted transfer leaves: 5000 bytes of a part and, beside it, the
        // validator they were received under. The ETag is one the server does not have for this
        // file.
        File.WriteAllBytes(Path.Combine(content.Objects, content.Game.Sha256 + ".part"), new byte[5000]);
        File.WriteAllText(Path.Combine(content.Objects, content.Game.Sha256 + ".part.validator"), "\"stale-etag\"");
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("Level1"), autoReleaseHandle: true));

        // Single holds because the 200 answer already carries the whole file, so no second request
        // is needed.
        var request = server.RequestsFor(content.Game.Sha256 + ".zip").Single();
        // The offset is the length of the part, 5000 bytes held giving "bytes=5000-". If-Range
        // does not match, so the server ignores the range and answers 200.
        Assert.Equal(("bytes=5000-", "\"stale-etag\"", 200), (request.Range, request.IfRange, request.Status));
        // Equality with the zip shows that the 5000 planted bytes were dropped and not kept in
        // front of the new body.
        Assert.Equal(content.Game.Zip, File.ReadAllBytes(Path.Combine(content.Objects, content.Game.Sha256)));
    }

    [Fact]
    public async Task A_resumed_part_with_a_wrong_prefix_fails_the_full_hash_and_leaves_nothing()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        // Learn the server's validator from a clean but cut transfer, then spoil the kept prefix. The
        // cut moved the part forward, so the resume that follows is refused to end the first run.
        server.Intercept = async (context, earlier) =>
        {
            // For the game bundle the requests run: 0 is cut after 100,000 bytes, 1 gets 404, and
            // 2, made by the other shell after the part is spoiled, is served normally.
            if (!context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal) || earlier > 1)
                return false;
            if (earlier == 0)
            {
                TestContentServer.CutAfter(context, 100_000);
                return false;
            }
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("gone for now");
            return true;
        };
        await shell.Succeed(shell.System.Initialize());
        var part = Path.Combine(content.Objects, content.Game.Sha256 + ".part");
        // A second shell on the same cache folder, with no retries, makes the run that leaves the
        // part behind. The first shell keeps its default limits and later resumes from that part.
        var noRetries = new Harness(server.BaseUrl, content, content.Publish(1), s => s with { Transfers = s.Transfers with { Retries = 0 } });
        await noRetries.Succeed(noRetries.System.Initialize());
        await noRetries.Fail(noRetries.System.DownloadDependencies(await noRetries.Locate("Level1"), autoReleaseHandle: true));
        // The part has to survive the failed run, or there would be no prefix to spoil.
        Assert.True(File.Exists(part));
        // FileMode.Open starts at position 0 and keeps the content, so one byte is overwritten and
        // the length, and with it the resume offset, stays the same. A zip begins with 0x50, so
        // 0xFF is a real change.
        using (var file = new FileStream(part, FileMode.Open))
            file.WriteByte(0xFF);

        var error = await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("Level1"), autoReleaseHandle: true));

        Assert.Contains($"expected {content.Game.Sha256}", error.Message, StringComparison.Ordinal);
        // The 206 shows that the server accepted the validator and sent just the rest. The spoiled
        // byte could therefore be noticed only by hashing the whole file.
        Assert.Equal(206, server.RequestsFor(content.Game.Sha256 + ".zip")[^1].Status);
        // The prefix match covers the object, its part and its validator alike. A part left here
        // would make the next attempt resume from the same bad bytes.
        Assert.DoesNotContain(content.CachedFiles(), f => f.StartsWith(content.Game.Sha256, StringComparison.Ordinal));
        noRetries.Dispose();
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("append")]
    [InlineData("truncate")]
    public async Task A_tampered_bundle_never_enters_the_cache(string tampering)
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        var path = content.PathOf(content.Game);
        var bytes = File.ReadAllBytes(path);
        // The three cases differ in what gives them away: a flipped bit keeps the length and
        // changes the hash, three added bytes make the file too long, and ten missing bytes make
        // it too short.
        switch (tampering)
        {
            case "flip":
                bytes[bytes.Length / 2] ^= 1;
                break;
            case "append":
                bytes = [.. bytes, 1, 2, 3];
                break;
            default:
                bytes = bytes[..^10];
                break;
        }
        // Written after Publish, so the catalogue still holds the hash and length of the untouched
        // bundle.
        File.WriteAllBytes(path, bytes);
        await shell.Succeed(shell.System.Initialize());

        var download = shell.System.DownloadDependencies(await shell.Locate("Level1"), autoReleaseHandle: false);
        var error = await shell.Fail(download);

        Assert.Contains("bundle 'game'", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(server.BaseUrl, error.Message, StringComparison.Ordinal);
        // Whatever the tampering, no file may stand under the bare hash, since that name marks a
        // finished object.
        Assert.DoesNotContain(content.CachedFiles(), f => f.StartsWith(content.Game.Sha256, StringComparison.Ordinal) && !f.Contains(".part", StringComparison.Ordinal));
        // A truncated file looks like a transfer that stopped early, so a part is allowed to stay
        // for it. The other two must leave nothing at all.
        if (tampering != "truncate")
            Assert.DoesNotContain(content.CachedFiles(), f => f.StartsWith(content.Game.Sha256, StringComparison.Ordinal));
        // Releasing ends the handle's life: it turns invalid, and reading Status then throws
        // instead of returning the old outcome.
        shell.System.Release(download);
        Assert.False(download.IsValid);
        Assert.Throws<InvalidOperationException>(() => download.Status);
    }

    [Theory]
    [InlineData(503, 2, true, 3)]
    [InlineData(429, 1, true, 2)]
    [InlineData(408, 1, true, 2)]
    [InlineData(500, 9, false, 3)]
    [InlineData(404, 9, false, 1)]
    [InlineData(403, 9, false, 1)]
    public async Task Transient_faults_are_retried_and_client_errors_are_not(int status, int failures, bool succeeds, int expectedRequests)
    {
        // How the rows work out: with 503 and two failures, requests 0 and 1 are refused and the
        // third is served, giving 3. With 500 and nine failures the download gives up after 3
        // requests. With 404 or 403 the first answer is final, giving 1.
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        server.Intercept = async (context, earlier) =>
        {
            if (!context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal) || earlier >= failures)
                return false;
            context.Response.StatusCode = status;
            // A Retry-After of zero seconds keeps the 429 row from waiting.
            if (status == 429)
                context.Response.Headers.RetryAfter = "0";
            await context.Response.WriteAsync("no");
            return true;
        };
        await shell.Succeed(shell.System.Initialize());

        // Run is used in place of Succeed or Fail because the rows expect different outcomes.
        // Readme needs the shared bundle alone, so the .zip count below is the number of tries for
        // one file.
        var operation = await shell.Run(shell.System.DownloadDependencies(await shell.Locate("Readme"), autoReleaseHandle: true));

        Assert.Equal(succeeds ? OperationStatus.Succeeded : OperationStatus.Failed, operation.Status);
        Assert.Equal(expectedRequests, server.RequestsFor(".zip").Count);
        if (!succeeds)
            Assert.Contains($"HTTP {status}", operation.Failure!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_cached_object_with_the_wrong_length_or_hash_is_fetched_again()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        Directory.CreateDirectory(content.Objects);
        // Three bytes under the shared hash give an object of the wrong length.
        File.WriteAllBytes(Path.Combine(content.Objects, content.Shared.Sha256), [1, 2, 3]);
        // Cloned because content.Game.Zip is the expected value in the last assertion. Changing
        // the first byte keeps the length right, so this object can be told apart only by its
        // hash.
        var sameLength = (byte[])content.Game.Zip.Clone();
        sameLength[0] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(content.Objects, content.Game.Sha256), sameLength);
        await shell.Succeed(shell.System.Initialize());
        var locations = await shell.Locate("Level1");

        // Both planted files count as missing, so the full size of both bundles is still to be
        // fetched.
        Assert.Equal(content.Game.Zip.Length + content.Shared.Zip.Length, await shell.Succeed(shell.System.GetDownloadSize(locations)));
        await shell.Succeed(shell.System.DownloadDependencies(locations, autoReleaseHandle: true));

        Assert.Equal(content.Shared.Zip, File.ReadAllBytes(Path.Combine(content.Objects, content.Shared.Sha256)));
        Assert.Equal(content.Game.Zip, File.ReadAllBytes(Path.Combine(content.Objects, content.Game.Sha256)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_later_run_trusts_the_verification_record_only_while_it_matches(bool recordKept)
    {
        // Published once and given to both shells, so that the second run looks for the same
        // objects as the first.
        var envelope = content.Publish(1);
        using (var first = new Harness(server.BaseUrl, content, envelope))
        {
            await first.Succeed(first.System.Initialize());
            await first.Succeed(first.System.DownloadDependencies(await first.Locate("Level1"), autoReleaseHandle: true));
        }
        // Damage that keeps length and write time, which only a hash can see.
        var game = Path.Combine(content.Objects, content.Game.Sha256);
        var written = File.GetLastWriteTimeUtc(game);
        var damaged = File.ReadAllBytes(game);
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(game, damaged);
        // Writing the file moved its write time, so the old one is put back last. Otherwise the
        // record would no longer match and the damage would be found for another reason.
        File.SetLastWriteTimeUtc(game, written);
        if (!recordKept)
            File.Delete(Path.Combine(content.CacheFolder, "verified.log"));

        using var next = new Harness(server.BaseUrl, content, envelope);
        await next.Succeed(next.System.Initialize());
        var locations = await next.Locate("Level1");

        // With the record kept, the damaged file passes as verified and the size is 0. Without it
        // both objects are hashed again: the shared one is still good and adds 0, and the game one
        // fails and adds its full length.
        Assert.Equal(recordKept ? 0 : content.Game.Zip.Length, await next.Succeed(next.System.GetDownloadSize(locations)));
        // Either way the bundle is hashed as it is read, so the damaged copy is replaced before use.
        Assert.Equal(content.Module, (await next.Succeed(next.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(content.Game.Zip, File.ReadAllBytes(game));
    }

    [Fact]
    public async Task Loading_a_missing_key_or_the_wrong_kind_fails_clearly()
    {
        // Version 7 has no other use than to show up in the message for the missing key.
        using var shell = new Harness(server.BaseUrl, content, content.Publish(7));
        await shell.Succeed(shell.System.Initialize());

        var missing = await shell.Fail(shell.System.LoadText("Nope"));
        var wrongKind = await shell.Fail(shell.System.LoadScene("Readme", SceneOpenMode.Additive));

        Assert.Equal("There is no entry 'Nope' in catalogue v7.", missing.Message);
        Assert.Contains("is a text asset, not a scene", wrongKind.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Loading_a_text_entry_downloads_its_bundle_when_missing()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        // There is no download call before this, so LoadText has to fetch the bundle itself, and
        // the single request below shows that it did.
        var text = await shell.Succeed(shell.System.LoadText("Readme"));

        Assert.Equal("shared text", text.Text);
        Assert.Single(server.RequestsFor(content.Shared.Sha256 + ".zip"));
    }

    [Fact]
    public async Task Progress_counts_bytes_as_they_arrive()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        // Holds back the game bundle until the test has taken its snapshot, while the shared
        // bundle passes freely.
        var gate = new TaskCompletionSource();
        var seen = new List<TransferProgress>();
        server.Intercept = async (context, earlier) =>
        {
            if (context.Request.Path.Value!.EndsWith(content.Game.Sha256 + ".zip", StringComparison.Ordinal))
                await gate.Task;
            return false;
        };
        await shell.Succeed(shell.System.Initialize());
        var locations = await shell.Locate("Level1");
        var download = shell.System.DownloadDependencies(locations, autoReleaseHandle: false);
        var total = content.Game.Zip.Length + content.Shared.Zip.Length;

        // Polls until the shared bundle is fully counted. The snapshot is taken before the gate
        // opens, so the game bundle cannot have added any bytes.
        while (download.GetDownloadStatus().DownloadedBytes < content.Shared.Zip.Length)
            await Task.Delay(2);
        seen.Add(download.GetDownloadStatus());
        gate.SetResult();
        await shell.Succeed(download);

        // The total covers both bundles from the start, including the one that has not sent a byte
        // yet.
        Assert.Equal(new TransferProgress(content.Shared.Zip.Length, total), seen[0]);
        Assert.Equal(new TransferProgress(total, total), download.GetDownloadStatus());
    }

    /// <summary>
    /// Six small bundles and three above <see cref="TransferLimits.SmallBundleBytes"/>: all of them
    /// together stay within <see cref="TransferLimits.Parallelism"/>, the large ones also within
    /// <see cref="TransferLimits.LargeParallelism"/>, and small ones use the slots large ones leave.
    /// </summary>
    [Theory]
    [InlineData(2, 8, 2, 2)]
    [InlineData(4, 1, 4, 1)]
    [InlineData(5, 2, 5, 2)]
    public async Task Transfers_stay_within_the_parallelism_bounds(int parallelism, int largeParallelism, int most, int mostLarge)
    {
        // Expected peaks per row: limits 2 and 8 give 2 and 2, as the overall bound also caps the
        // large ones; 4 and 1 give one large beside three small; 5 and 2 give two large beside
        // three small.
        var small = Enumerable.Range(0, 6).Select(i => BundleSource.Of($"b{i}", [($"f{i}.txt", Encoding.UTF8.GetBytes($"file {i}"))]));
        // Random bytes do not compress, so these zips stay above the 4096 bytes that divide small
        // from large.
        var large = Enumerable.Range(6, 3).Select(i => BundleSource.Of($"b{i}", [($"f{i}.txt", RandomNumberGenerator.GetBytes(8 * 1024))]));
        // The array matters: the sequences are lazy, and going through them again would draw new
        // random bytes and so give other hashes than the published ones.
        var bundles = small.Concat(large).ToArray();
        var largeNames = bundles.Where(b => b.Zip.Length > 4096).Select(b => b.Sha256 + ".zip").ToHashSet(StringComparer.Ordinal);
        // Bundle b7 holds f7.txt, hence the replacement. The shared label "all" lets one lookup
        // select the nine entries.
        var entries = bundles.Select(b => new CatalogueEntry(b.Id, ContentKind.Text, ["all"], b.Id, b.Id.Replace('b', 'f') + ".txt")).ToArray();
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1, bundles, entries),
            s => s with { Transfers = s.Transfers with { Parallelism = parallelism, LargeParallelism = largeParallelism, SmallBundleBytes = 4096 } });
        // The running counts are of requests inside the callback now, and the seen ones are their
        // peaks. Requests overlap, so they are changed with interlocked operations.
        var running = 0;
        var runningLarge = 0;
        var seen = 0;
        var seenLarge = 0;
        server.Intercept = async (context, earlier) =>
        {
            if (!context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal))
                return false;
            var isLarge = largeNames.Contains(Path.GetFileName(context.Request.Path.Value));
            InterlockedMax(ref seen, Interlocked.Increment(ref running));
            if (isLarge)
                InterlockedMax(ref seenLarge, Interlocked.Increment(ref runningLarge));
            // Held until the bound it counts against is full, or a while has passed: the most seen is then the bound, not a matter of timing.
            for (var waited = 0; waited < 40 && (isLarge ? Volatile.Read(ref runningLarge) < mostLarge : Volatile.Read(ref running) < most); waited++)
                await Task.Delay(10);
            // Staying a little longer once the bound is full gives a request over the bound time
            // to arrive and raise the peak.
            await Task.Delay(20);
            if (isLarge)
                Interlocked.Decrement(ref runningLarge);
            // Counted down before the server sends the body, so the client cannot yet have reused
            // this slot for another request and the peak is not overstated.
            Interlocked.Decrement(ref running);
            return false;
        };
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("all"), autoReleaseHandle: true));

        // One request per bundle, so no retry has added to the counts.
        Assert.Equal(9, server.RequestsFor(".zip").Count);
        Assert.Equal((most, mostLarge), (seen, seenLarge));
    }

    [Fact]
    public async Task A_server_that_stops_answering_times_out_and_is_retried()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1), s => s with { Transfers = s.Transfers with { IdleTimeout = TimeSpan.FromMilliseconds(300) } });
        server.Intercept = async (context, earlier) =>
        {
            if (context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal) && earlier == 0)
            {
                // Waits until the client drops the connection. The empty continuation swallows the
                // cancellation, so the callback ends normally and returns true, with nothing sent.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                return true;
            }
            return false;
        };
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("Readme"), autoReleaseHandle: true));

        // A complete file means that the 300 ms idle limit ended the first request and a later
        // one, which the callback lets through, was served.
        Assert.Equal(content.Shared.Zip, File.ReadAllBytes(Path.Combine(content.Objects, content.Shared.Sha256)));
    }

    [Fact]
    public async Task Releasing_a_running_download_stops_it_without_a_failure()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        var started = new TaskCompletionSource();
        server.Intercept = async (context, earlier) =>
        {
            if (!context.Request.Path.Value!.EndsWith(".zip", StringComparison.Ordinal))
                return false;
            // TrySetResult does not throw if another .zip request comes in after the first.
            started.TrySetResult();
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return true;
        };
        await shell.Succeed(shell.System.Initialize());
        var download = shell.System.DownloadDependencies(await shell.Locate("Readme"), autoReleaseHandle: false);
        // Release must hit a transfer that is really under way, so the test waits until its
        // request has reached the server.
        await started.Task;

        shell.System.Release(download);
        // The pause lets the cancelled transfer unwind, and the drain then runs what it queued for
        // the main thread, so that a late failure would show in the assertions.
        await Task.Delay(50);
        shell.Engine.MainThread.Drain();

        Assert.True(download.IsDone);
        // The handle counts as done, yet the operation stays at Running: a release is reported
        // neither as success nor as failure.
        Assert.Equal(OperationStatus.Running, download.Operation!.Status);
        Assert.Empty(shell.Hooked);
        Assert.Throws<InvalidOperationException>(() => shell.System.Release(download));
    }

    /// <summary>
    /// Raises target to value unless it is already as high, without a lock.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // The exchange takes effect only if target still holds what was read. With target 2 and
        // value 3, if another thread stores 4 in between, the exchange returns 4, the loop reads
        // again, and 4 < 3 ends it with the higher value kept.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
