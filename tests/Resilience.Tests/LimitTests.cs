/*
 * Runs a shell against a local fault server and checks that each transfer limit stops a bad
 * download with its own error message. xUnit makes a new instance for each test, so
 * InitializeAsync starts a fresh server over the signed content's folder and no fault plan or byte
 * count carries over. The tests that fault the game bundle set the fault, wait for the failure,
 * clear the plan and download again through the same shell, which shows that the failure left
 * nothing behind that blocks a retry.
 */
using System.Diagnostics;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The transfer limits hold against a server that attacks them: memory and disk stay bounded by an
/// endless body, silence after the headers ends with the idle timeout, and a trickle ends by the
/// minimum rate or the bundle deadline. Each failure reaches the hook; once the fault is gone a
/// retry succeeds.
/// </summary>
[Collection(MemoryMeasuring.Name)]
public sealed class LimitTests : IAsyncLifetime
{
    /// <summary>
    /// How far past the bundle's declared length the part may grow before the endless body test
    /// fails: 131,072 bytes.
    /// </summary>
    private const int BufferBytes = 128 * 1024;

    private readonly SignedContent content = new(moduleBytes: 2 * 1024 * 1024);
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The server stops first because it serves the folder that content owns.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task An_endless_body_stays_within_memory_and_the_declared_length_on_disk()
    {
        server.Plan.OnPath(content.Game.Url, Fault.EndlessBody, times: null);
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // The baseline is taken after Initialize and a full collection with finalizers run, so the
        // later differences count what the download holds and not what the start left behind.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var part = Path.Combine(content.Objects, content.Game.Sha256 + ".part");
        long peakMemory = 0, peakPart = 0;

        var download = await shell.StartDownload("download");
        var operation = download.Operation!;
        while (!operation.IsDone)
        {
            // This test polls the operation itself, to sample memory and disk while it runs, so it
            // must also run the work queued for the engine's main thread.
            shell.Engine.MainThread.Drain();
            // What the process holds, not what waits for the next collection: a loaded machine
            // collects late, and the garbage of the reads would count as kept bytes.
            peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(forceFullCollection: true) - baseline);
            peakPart = Math.Max(peakPart, File.Exists(part) ? SafeLength(part) : 0);
            await Task.Delay(1);
        }

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("longer than its declared", Assert.Single(shell.Hooked).Exception.Message, StringComparison.Ordinal);
        Assert.True(peakMemory < 16 * 1024 * 1024, $"Memory rose by {peakMemory} bytes.");
        Assert.True(peakPart <= content.Game.Zip.Length + BufferBytes, $"The part grew to {peakPart} bytes for a bundle of {content.Game.Zip.Length}.");
        Assert.False(File.Exists(part));
        // Guards against an empty pass: had the server sent no more than the declared length, the
        // checks above would not have tried the limit.
        Assert.True(server.BodyBytesSent > content.Game.Zip.Length, "The server did not send past the declared length.");
        Console.WriteLine($"endless body: memory +{peakMemory} bytes, part at most {peakPart} bytes of {content.Game.Zip.Length}, server sent {server.BodyBytesSent}");

        server.Plan.Clear();
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    [Fact]
    public async Task Headers_then_silence_end_within_the_idle_timeout()
    {
        server.Plan.OnPath(content.Game.Url, Fault.StallAfterHeaders, times: null);
        var idle = TimeSpan.FromSeconds(1);
        // With no retries the one attempt must end within the idle timeout plus a second, 2 s in
        // all. The locations are resolved beforehand so that this time covers the transfer alone.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), s => s with { Transfers = s.Transfers with { Retries = 0, IdleTimeout = idle } });
        await shell.Succeed(shell.System.Initialize());
        var locations = await shell.Locate("download");

        var error = await shell.Fail(shell.System.DownloadDependencies(locations, autoReleaseHandle: false), idle + TimeSpan.FromSeconds(1));

        Assert.Contains("timed out: no data for 1 s", error.Message, StringComparison.Ordinal);
        server.Plan.Clear();
        await shell.Succeed(shell.System.DownloadDependencies(locations, autoReleaseHandle: true));
    }

    [Fact]
    public async Task A_trickle_below_the_minimum_rate_is_given_up()
    {
        server.Plan.OnPath(content.Game.Url, Fault.Trickle(2_000), times: null);
        // 2,000 bytes/s is far below the minimum of 50,000, so an attempt can be judged after its
        // 1 s window. One retry makes the two attempts the message names, and both fit well within
        // the 10 s allowed.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), s => s with
        {
            Transfers = s.Transfers with { Retries = 1, MinimumRate = 50_000, RateWindow = TimeSpan.FromSeconds(1) },
        });
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(await shell.StartDownload("download"), TimeSpan.FromSeconds(10));

        Assert.Contains("slower than the minimum of 50000 bytes/s", error.Message, StringComparison.Ordinal);
        Assert.Contains("Gave up after 2 attempts", error.Message, StringComparison.Ordinal);
        server.Plan.Clear();
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    [Fact]
    public async Task A_trickle_that_keeps_the_minimum_rate_ends_by_the_bundle_deadline()
    {
        server.Plan.OnPath(content.Game.Url, Fault.Trickle(100_000), times: null);
        var deadline = TimeSpan.FromSeconds(2);
        // The trickle of 100,000 bytes/s is a hundred times the minimum rate, so only the deadline
        // can end it. The bundle has to be larger than the roughly 200,000 bytes that arrive in 2
        // s, or the download would succeed.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), s => s with
        {
            Transfers = s.Transfers with { MinimumRate = 1_000, RateWindow = TimeSpan.FromSeconds(1), BundleDeadline = deadline },
        });
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(await shell.StartDownload("download"), deadline + TimeSpan.FromSeconds(2));

        Assert.Contains("did not finish within its deadline of 2 s", error.Message, StringComparison.Ordinal);
        server.Plan.Clear();
        await shell.Succeed(await shell.StartDownload("download"));
    }

    [Fact]
    public async Task A_dripped_catalogue_is_given_up_at_the_minimum_rate_and_the_cached_content_plays_offline()
    {
        // The idle timeout of 30 s is longer than the 10 s the failure is given below, so the
        // failure can only come from the rate check: the drip brings about 10 bytes/s against a
        // minimum of 1,000.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), s => s with
        {
            Transfers = s.Transfers with { IdleTimeout = TimeSpan.FromSeconds(30), MinimumRate = 1_000, RateWindow = TimeSpan.FromSeconds(1) },
        });
        await shell.Succeed(shell.System.Initialize());
        // Version 1 has to be in the cache before version 2 is published, since the end of the
        // test plays it while the shell is offline.
        await shell.Succeed(await shell.StartDownload("download"));
        content.Publish(2);
        // A byte every 100 ms never lets the idle timeout fire; a catalogue of kilobytes would take minutes.
        server.Plan.OnPath("/catalogue.json", Fault.Drip(1, TimeSpan.FromMilliseconds(100)), times: null);

        var error = await shell.Fail(shell.System.UpdateCatalogues(), TimeSpan.FromSeconds(10));

        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(error));
        Assert.Contains("slower than the minimum of 1000 bytes/s", error.Message, StringComparison.Ordinal);
        Assert.Contains("catalogue.json", error.Message, StringComparison.Ordinal);
        Assert.True(shell.System.State.IsOffline);
        Assert.Equal(1, shell.System.ContentVersion);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public void A_minimum_rate_without_a_window_is_refused_when_the_system_is_made()
    {
        // The constructor itself throws, so neither Initialize nor a request to the server is
        // needed to see the refusal.
        var error = Assert.Throws<ArgumentException>(() => new Shell(server.BaseUrl, content, adjust: s => s with { Transfers = s.Transfers with { MinimumRate = 10, RateWindow = TimeSpan.Zero } }));
        Assert.Contains("rate window of at least 1 s", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The download can remove the part between the caller's File.Exists and this read.
    /// FileInfo.Length then throws FileNotFoundException, an IOException, and the 0 returned leaves
    /// the caller's maximum as it was.
    /// </summary>
    private static long SafeLength(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
