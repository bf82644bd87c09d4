/*
 * Runs two content systems, or one and a bare file lock, against a single cache folder to check
 * how they share it. The test class is created anew for each test, so every test gets its own
 * temporary folder and its own server, started before the test body. Each test publishes a signed
 * catalogue, initialises its shells, then starts downloads or updates. Results are judged by the
 * bytes loaded, the files in the cache and the requests the server counted.
 */
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Two shells on one cache folder, as two copies of the game started together: one writes at a
/// time while the other says that it waits and then uses what the first committed; neither prunes
/// what the other still needs; a lock whose holder died is taken over.
/// </summary>
public sealed class SharedCacheTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 600 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from the folder that disposing the content
        // deletes.
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task Two_shells_started_together_download_once_and_both_load_the_module()
    {
        var packaged = content.Publish(1);
        // Set before either download starts, so that the slowed transfer leaves time for the
        // polling below to see one shell waiting.
        server.Plan.OnEvery(Fault.Trickle(2 * 1024 * 1024));
        using var first = new Shell(server.BaseUrl, content, packaged);
        using var second = new Shell(server.BaseUrl, content, packaged);
        await first.Succeed(first.System.Initialize());
        await second.Succeed(second.System.Initialize());

        var one = await first.StartDownload("download");
        var two = await second.StartDownload("download");
        var waited = false;
        // Bounds the loop: after a minute it ends anyway, and the status checks below fail instead
        // of the test hanging.
        var guard = DateTime.UtcNow.AddMinutes(1);
        while (!(one.IsDone && two.IsDone) && DateTime.UtcNow < guard)
        {
            first.Engine.MainThread.Drain();
            second.Engine.MainThread.Drain();
            // Latched with |= because the flag may be up for only some of the polls, and either
            // shell may be the one that waits.
            waited |= first.System.State.IsWaitingForAnotherCopy || second.System.State.IsWaitingForAnotherCopy;
            await Task.Delay(2);
        }

        Assert.True(one.Status == OperationStatus.Succeeded, $"{one.OperationException}");
        Assert.True(two.Status == OperationStatus.Succeeded, $"{two.OperationException}");
        Assert.True(waited, "Neither shell said that it waited for the other.");
        // One request in total for both shells, so the second took the bundle from the cache.
        Assert.Single(server.RequestsFor(content.Game.Url));
        Assert.Equal(content.Module, (await first.Succeed(first.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(content.Module, (await second.Succeed(second.System.LoadText("Assembly-CSharp"))).Bytes);
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);
    }

    [Fact]
    public async Task A_shell_that_accepts_a_newer_catalogue_leaves_what_another_running_shell_needs()
    {
        var packaged = content.Publish(1);
        using var older = new Shell(server.BaseUrl, content, packaged);
        await older.Succeed(older.System.Initialize());
        await older.Succeed(await older.StartDownload("download"));
        // Same id but other bytes, hence another hash, URL and object file; version 2 no longer
        // names the version 1 bundle, while the shared one keeps its hash.
        var game2 = Bundle.Of("game", [("Assembly-CSharp.dll", SignedContent.Seeded(1000, 7)), ("Level1.scene.json", "{\"name\":\"Level1\",\"objects\":[]}"u8.ToArray())], dependencies: "shared");
        content.Publish(2, [game2, content.Shared]);

        using (var newer = new Shell(server.BaseUrl, content, packaged))
        {
            await newer.Succeed(newer.System.Initialize());
            await newer.Succeed(newer.System.UpdateCatalogues());
            Assert.Equal(2, newer.System.ContentVersion);
        }

        Assert.True(File.Exists(content.ObjectPath(content.Game)), "The bundle the running shell needs was pruned.");
        // Counted before the load, so an unchanged count afterwards shows that the module came
        // from the cache.
        var requests = server.RequestsFor(content.Game.Url).Count;
        Assert.Equal(content.Module, (await older.Succeed(older.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(requests, server.RequestsFor(content.Game.Url).Count);
    }

    [Fact]
    public async Task A_shell_waits_while_another_process_writes_and_goes_on_once_that_one_is_gone()
    {
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // Another process holding the cache for writing, as far as the lock can tell.
        var other = File.Open(Path.Combine(content.CacheFolder, "write.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var download = await shell.StartDownload("download");
        var guard = DateTime.UtcNow.AddSeconds(20);
        // This loop drains no main-thread queue, unlike the one in the first test, so the flag has
        // to rise without that.
        while (!shell.System.State.IsWaitingForAnotherCopy && DateTime.UtcNow < guard)
            await Task.Delay(5);
        Assert.True(shell.System.State.IsWaitingForAnotherCopy, "The shell did not say that it waits.");
        Assert.False(download.IsDone);
        // The wait comes before the transfer: nothing has been requested while the lock is held.
        Assert.Empty(server.RequestsFor(content.Game.Url));

        // The holder is killed: the system lets go of its lock, and the waiting shell takes it over.
        other.Dispose();
        // The same handle completes, so the download resumes by itself without being started
        // again.
        await shell.Succeed(download);
        Assert.False(shell.System.State.IsWaitingForAnotherCopy);
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }
}
