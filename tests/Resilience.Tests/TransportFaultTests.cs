using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Every fault the server can make, on a bundle and on the catalogue. A fault that passes is
/// retried away; one that does not ends the operation with a message that says what and where,
/// through the exception hook, leaving the cache sound. Once the fault is gone a retry succeeds.
/// </summary>
public sealed class TransportFaultTests : IAsyncLifetime
{
    /// <summary>
    /// 300 * 1024 is 307,200 bytes, which puts a cut after 150,000 bytes about half-way through the
    /// game bundle.
    /// </summary>
    private readonly SignedContent content = new(moduleBytes: 300 * 1024);
    /// <summary>
    /// A constructor cannot await, so the server is set in InitializeAsync, which xUnit completes
    /// before the test body runs.
    /// </summary>
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves a folder that belongs to the content.
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>Fault, how many requests get it (0: every one), and the failure expected (null: retried away).</summary>
    public static TheoryData<Fault, int, string?> BundleFaults => new()
    {
        { Fault.NotFound, 0, "HTTP 404" },
        { Fault.ServerError, 1, null },
        { Fault.ServerError, 0, "HTTP 500" },
        { Fault.Unavailable(TimeSpan.FromSeconds(1)), 1, null },
        { Fault.Unavailable(TimeSpan.FromSeconds(1)), 0, "HTTP 503" },
        { Fault.AbortAfter(0), 1, null },
        { Fault.AbortAfter(0), 0, "after 0 bytes" },
        { Fault.AbortAfter(150_000), 1, null },
        { Fault.AbortAfter(150_000), 0, null },
        // Cut every 20,000 bytes: more attempts than the retries allow, but each one resumes further.
        { Fault.AbortAfter(20_000), 0, null },
        { Fault.StallAfterHeaders, 1, null },
        { Fault.StallAfterHeaders, 0, "timed out" },
        { Fault.Trickle(2_000_000), 0, null },
        { Fault.EndlessBody, 0, "longer than its declared" },
        // A Content-Length past the body's end: the bytes that came are kept and the hash judges them.
        { Fault.WrongContentLength(+100), 0, null },
        { Fault.LongContentLength(100_000), 0, null },
        { Fault.LongContentLength(0), 1, null },
        { Fault.LongContentLength(0), 0, "more than the catalogue's" },
        { Fault.WrongContentLength(-100), 1, null },
        { Fault.WrongContentLength(-100), 0, "ended after" },
        { Fault.IgnoreRange, 0, null },
        { Fault.ShiftedContentRange(1000), 1, null },
        { Fault.ShiftedContentRange(-1000), 0, null },
        { Fault.RedirectLoop, 0, "redirect loop" },
        { Fault.RedirectTo("file:///etc/passwd"), 0, "only http(s) redirects are followed" },
        { Fault.RedirectTo("ftp://127.0.0.1/bundle.zip"), 0, "only http(s) redirects are followed" },
        { Fault.RedirectTo("http://[::1"), 0, "which is not an address" },
        { Fault.Gzip, 0, "'game'" },
        { Fault.HtmlPage, 0, "'game'" },
    };

    /// <summary>
    /// Each fault here hits every request. Gzip and HtmlPage arrive as complete answers, so they
    /// are caught when the catalogue is parsed and not by the transport, hence "malformed JSON".
    /// </summary>
    public static TheoryData<Fault, string?> CatalogueFaults => new()
    {
        { Fault.NotFound, "HTTP 404" },
        { Fault.Unavailable(TimeSpan.FromSeconds(1)), "HTTP 503" },
        { Fault.AbortAfter(10), "catalogue" },
        { Fault.StallAfterHeaders, "timed out" },
        { Fault.EndlessBody, "more than the limit" },
        { Fault.WrongContentLength(-10), "catalogue" },
        { Fault.RedirectLoop, "redirect loop" },
        { Fault.RedirectTo("file:///etc/passwd"), "only http(s) redirects are followed" },
        { Fault.Gzip, "malformed JSON" },
        { Fault.HtmlPage, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public async Task A_bundle_fault_is_retried_away_or_reported_and_a_later_retry_succeeds(Fault fault, int times, string? expected)
    {
        using var shell = RigFor(fault, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // Range faults need a part to resume: the first answer breaks off half-way.
        if (fault.Kind is FaultKind.IgnoreRange or FaultKind.ShiftedContentRange)
            server.Plan.OnPath(content.Game.Url, Fault.AbortAfter(150_000));
        server.Plan.OnPath(content.Game.Url, fault, times == 0 ? null : times);
        server.BeforeAbort = (request, aborted) => ReadByClient(shell, request, aborted);
        var lengths = new Dictionary<string, long> { [content.Game.Sha256] = content.Game.Zip.Length, [content.Shared.Sha256] = content.Shared.Zip.Length };

        var download = await StartDownload(shell);
        var operation = await shell.Run(download);

        var requests = server.RequestsFor(content.Game.Url);
        if (expected is null)
        {
            Assert.True(operation.Status == OperationStatus.Succeeded, $"{fault}: {operation.Failure}");
            Assert.Empty(shell.Hooked);
            Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust, lengths));
            Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, operation.Status);
            var hooked = Assert.Single(shell.Hooked);
            Assert.Same(operation.Failure, hooked.Exception);
            var message = operation.Failure!.Message;
            Assert.True(message.Contains(expected, StringComparison.Ordinal) && message.Contains(content.Game.Url, StringComparison.Ordinal), $"{fault}: expected '{expected}' and the bundle's URL in: {message}");
            Assert.DoesNotContain(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust, lengths));
            var perAttempt = fault.Kind == FaultKind.RedirectLoop ? 6 : 1;
            // Only attempts without progress use up the retries: one after which the next asked from further on made some.
            var progressed = requests.Zip(requests.Skip(1)).Count(p => RangeStart(p.Second) > RangeStart(p.First));
            Assert.True(requests.Count <= (Shell.FastLimits.Retries + 1) * perAttempt + progressed, $"{fault}: {requests.Count} requests, more than the attempts allowed");

            server.Plan.Clear();
            await shell.Succeed(await StartDownload(shell));
            Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust, lengths));
        }
        Assert.All(server.Requests, r => Assert.DoesNotContain("..", r.Path, StringComparison.Ordinal));
        CheckResume(fault, requests);
    }

    /// <summary>
    /// The client starts from a packaged version 1 while the server offers version 2, so the
    /// version in use tells which catalogue won. Version 1 is signed but not published, so the
    /// server never offers it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public async Task A_catalogue_fault_keeps_the_trusted_catalogue_and_a_later_retry_succeeds(Fault fault, string? expected)
    {
        using var shell = RigFor(fault, content.Sign(content.CatalogueOf(1).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());
        var published = content.Publish(2);
        // With null the retries meet the fault as well, so the update cannot recover by itself.
        server.Plan.OnPath("/catalogue.json", fault, times: null);

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.True(error.Message.Contains(expected!, StringComparison.Ordinal) && error.Message.Contains("catalogue.json", StringComparison.Ordinal), $"{fault}: expected '{expected}' and the catalogue's URL in: {error.Message}");
        Assert.Equal(1, shell.System.ContentVersion);
        // A failed update must write no catalogue to the cache; version 1 is still in use because
        // it came from the package.
        Assert.False(File.Exists(content.CachedCatalogue));
        // No bundle may be asked for on the strength of a failed update, and even the redirect
        // loop stays on this one path.
        Assert.Equal(["/catalogue.json"], server.Requests.Select(r => r.Path).Distinct());

        server.Plan.Clear();
        await shell.Succeed(shell.System.UpdateCatalogues());
        Assert.Equal(2, shell.System.ContentVersion);
        // The cache must hold the served catalogue byte for byte, not a rewritten form of it.
        Assert.Equal(published, File.ReadAllBytes(content.CachedCatalogue));
    }

    [Fact]
    public async Task Attempts_that_move_the_part_forward_do_not_use_up_the_retries()
    {
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // Every other answer breaks off before its first byte, the rest after 40,000 bytes: the
        // attempts without progress never come more than once in a row.
        var answers = 0;
        server.Plan.Add((path, _) => path.EndsWith(content.Game.Url, StringComparison.Ordinal) && Interlocked.Increment(ref answers) % 2 == 1, Fault.AbortAfter(0), null, "every other answer");
        server.Plan.OnPath(content.Game.Url, Fault.AbortAfter(40_000), times: null);
        server.BeforeAbort = (request, aborted) => ReadByClient(shell, request, aborted);

        await shell.Succeed(await StartDownload(shell));

        var requests = server.RequestsFor(content.Game.Url);
        Assert.True(requests.Count > 2 * (Shell.FastLimits.Retries + 1), $"{requests.Count} requests");
        // Each resume went on from where the one before ended: nothing was fetched twice.
        Assert.Equal(content.Game.Zip.Length, requests.Sum(r => r.BodyBytes));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public async Task A_server_that_accepts_and_never_answers_ends_in_a_timeout()
    {
        using var silent = new SilentServer();
        using var shell = new FakeClockShell(silent.BaseUrl, content);
        await shell.Succeed(shell.System.Initialize());

        // An hour of idle timeout, three attempts each: only the fake clock gets there in time.
        var update = await shell.Fail(shell.System.UpdateCatalogues(), TimeSpan.FromSeconds(20));
        using var cached = new FakeClockShell(silent.BaseUrl, content, content.Publish(1));
        await cached.Succeed(cached.System.Initialize());
        var download = await cached.Fail(await cached.StartDownload("download"), TimeSpan.FromSeconds(20));

        Assert.Contains("timed out: no data for 3600 s", update.Message, StringComparison.Ordinal);
        Assert.Contains("Gave up after 3 attempts", update.Message, StringComparison.Ordinal);
        Assert.Contains("catalogue.json", update.Message, StringComparison.Ordinal);
        Assert.Contains("timed out", download.Message, StringComparison.Ordinal);
        Assert.True(silent.Connections >= 2);
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);
    }

    [Fact]
    public async Task With_verified_content_cached_a_silent_server_is_asked_once_and_the_shell_goes_on_offline()
    {
        // Fills the cache folder that the second shell will use. The block disposes this shell
        // before the other one opens the same folder.
        using (var online = new Shell(server.BaseUrl, content, content.Publish(1)))
        {
            await online.Succeed(online.System.Initialize());
            await online.Succeed(await online.StartDownload("download"));
        }
        using var silent = new SilentServer();
        using var shell = new FakeClockShell(silent.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        var update = await shell.Fail(shell.System.UpdateCatalogues(), TimeSpan.FromSeconds(20));

        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(update));
        Assert.Contains("catalogue.json", update.Message, StringComparison.Ordinal);
        // The limit that ends this wait is the deadline for a catalogue answer, not the idle
        // timeout of an hour that the test above runs into.
        Assert.Contains($"no data for {FakeClockShell.Limits.CatalogueAnswerDeadline.TotalSeconds:0} s", update.Message, StringComparison.Ordinal);
        // One connection means no retry: with all content in the cache, the client goes offline
        // after the first silence instead of making three attempts.
        Assert.Equal(1, silent.Connections);
        Assert.True(shell.System.State.IsOffline);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public async Task A_connection_that_never_opens_ends_at_the_connect_timeout_of_the_clock()
    {
        // A listener that accepts nothing, with its backlog filled: the system drops further
        // connection attempts, so they neither open nor fail.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var filler = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                try
                {
                    filler.Connect(System.Net.IPAddress.Loopback, port);
                }
                catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.WouldBlock or System.Net.Sockets.SocketError.InProgress)
                {
                }
                fillers.Add(filler);
            }
            using var shell = new FakeClockShell($"http://127.0.0.1:{port}/", content);
            await shell.Succeed(shell.System.Initialize());

            // Twenty minutes to connect, three attempts: only the fake clock gets there in time.
            var update = await shell.Fail(shell.System.UpdateCatalogues(), TimeSpan.FromSeconds(20));

            Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(update));
            Assert.Contains("within 1200 s (connect timeout)", update.Message, StringComparison.Ordinal);
            Assert.Contains("Gave up after 3 attempts", update.Message, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }

    [Fact]
    public async Task A_refused_certificate_is_not_retried_and_says_why_and_which_host_in_one_line()
    {
        using var tls = new SelfSignedTlsServer();
        using var shell = new Shell(tls.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        var update = await shell.Fail(shell.System.UpdateCatalogues());
        Assert.Equal(1, tls.Handshakes);
        var download = await shell.Fail(await shell.StartDownload("download"));

        foreach (var error in new[] { update, download })
        {
            Assert.Equal(ContentFailureKind.CertificateRefused, ContentException.KindOf(error));
            Assert.Contains("certificate of 127.0.0.1", error.Message, StringComparison.Ordinal);
            Assert.Contains("untrusted root", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error.Message);
        }
        // At most one handshake for each of the two bundles: none is tried again.
        Assert.InRange(tls.Handshakes, 2, 3);
    }

    /// <summary>
    /// A fault that is a silence runs on a fake clock that the polls move, so the idle timeout ends
    /// it without a real wait; the others run on the wall clock, whose pace they depend on.
    /// </summary>
    private ContentRig RigFor(Fault fault, byte[] packaged) =>
        fault.Kind == FaultKind.StallAfterHeaders
            ? new FakeClockShell(server.BaseUrl, content, packaged, s => s with { MaxCatalogueBytes = 1024 * 1024 })
            : new Shell(server.BaseUrl, content, packaged, s => s with { MaxCatalogueBytes = 1024 * 1024 });

    /// <summary>
    /// Waits, within a bound, until the download holds every byte sent before a reset: a cut that
    /// comes before the client read them would drop them, and what the resume proves would depend
    /// on how fast a loaded machine lets the client read.
    /// </summary>
    private async Task ReadByClient(ContentRig shell, RecordedRequest request, CancellationToken aborted)
    {
        // A 206 answer begins at the offset the client asked for, so the bytes held before it
        // count too; other answers begin at 0.
        var start = request.Status == 206 ? RangeStart(request) : 0;
        // 1,000 rounds of 10 ms give the client about ten seconds. After that the method returns
        // quietly and the reset goes ahead, so a stuck client shows up in the assertions and not
        // as a hang.
        for (var i = 0; i < 1000 && !aborted.IsCancellationRequested; i++)
        {
            var progress = shell.System.ActiveDownloads;
            // Progress covers all bundles together, so the size of the others is taken off to
            // leave the game bundle's share. With 301,000 bytes in total, 300,000 of them the
            // game's, and 151,000 downloaded, the share is 150,000. While another bundle is
            // incomplete the share comes out too low, so the wait may last longer but does not end
            // early.
            if (progress.DownloadedBytes - (progress.TotalBytes - content.Game.Zip.Length) >= start + request.BodyBytes)
                return;
            await Task.Delay(10, aborted);
        }
    }

    /// <summary>
    /// "bytes=150000-" gives 150000. A missing header, or a range with an end such as "bytes=0-99",
    /// does not parse and gives 0.
    /// </summary>
    private static long RangeStart(RecordedRequest request) =>
        request.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range["bytes=".Length..].TrimEnd('-'), out var from) ? from : 0;

    /// <summary>
    /// Needs an initialized system, since the label is looked up first. The handle is not released
    /// automatically, so the tests can read its status and failure after it ends.
    /// </summary>
    private static async Task<ContentHandle> StartDownload(ContentRig shell) =>
        shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: false);

    /// <summary>What the client asked for after a cut: a resume guarded by the validator, or a fresh start.</summary>
    private static void CheckResume(Fault fault, IReadOnlyList<RecordedRequest> requests)
    {
        Assert.Null(requests[0].Range);
        switch (fault.Kind)
        {
            case FaultKind.AbortAfter or FaultKind.LongContentLength when fault.Bytes > 0:
                // The reset came once the client had read every byte sent, so it resumes right after them.
                var from = long.Parse(Assert.Single(System.Text.RegularExpressions.Regex.Matches(requests[1].Range!, "^bytes=([0-9]+)-$")).Groups[1].Value);
                Assert.Equal(fault.Bytes, from);
                Assert.Equal(requests[0].Status == 200 ? requests[1].IfRange : null, requests[1].IfRange);
                Assert.NotNull(requests[1].IfRange);
                Assert.Equal(206, requests[1].Status);
                break;
            case FaultKind.IgnoreRange:
                Assert.Equal(200, requests[1].Status);
                Assert.NotNull(requests[1].Range);
                break;
            case FaultKind.ShiftedContentRange:
                Assert.Equal(206, requests[1].Status);
                Assert.NotNull(requests[1].Range);
                Assert.Null(requests[2].Range);
                break;
        }
    }
}
