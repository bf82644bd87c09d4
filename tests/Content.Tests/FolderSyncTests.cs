/*
 * Checks how FolderSync shares one folder sync among several callers, using an injected action in
 * place of the real sync to control when it ends or fails. A caller may be covered only by a sync
 * that began after it asked. The last test runs against a real temporary folder.
 */
namespace Ferry.Content.Tests;

public sealed class FolderSyncTests
{
    [Fact]
    public async Task Committers_that_ask_during_a_sync_share_the_next_one_and_none_is_told_early()
    {
        // The action signals started when a sync begins and then blocks on release, so the test
        // decides when each sync ends.
        var started = new SemaphoreSlim(0);
        var release = new SemaphoreSlim(0);
        var syncs = 0;
        var folder = new FolderSync(() =>
        {
            Interlocked.Increment(ref syncs);
            started.Release();
            release.Wait(TimeSpan.FromSeconds(10));
        });

        var first = folder.AfterChangesAsync();
        // Waiting here proves the first sync is under way before the ten others ask; otherwise it
        // could cover them and the count would be one.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        // These renamed after the running fsync began: it does not cover them.
        var later = Enumerable.Range(0, 10).Select(_ => folder.AfterChangesAsync()).ToArray();
        release.Release();
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        // The second sync has begun but is still held, so a completed task here would mean a
        // caller was told too early.
        Assert.All(later, t => Assert.False(t.IsCompleted));
        release.Release();
        await Task.WhenAll(later).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, syncs);
    }

    [Fact]
    public async Task A_failed_sync_fails_the_committers_it_covered_and_the_next_one_runs_again()
    {
        var fail = true;
        var folder = new FolderSync(() =>
        {
            if (fail)
                throw new IOException("device error", 5);
        });

        await Assert.ThrowsAsync<IOException>(() => folder.AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        // The same instance is used again, which shows that a failure is not kept for later
        // callers.
        fail = false;
        await folder.AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_cache_folder_is_synced_and_a_missing_one_is_an_io_error()
    {
        var root = Directory.CreateTempSubdirectory("ferry-folder-sync-").FullName;
        try
        {
            await new FolderSync(root).AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10));
            if (!OperatingSystem.IsWindows())
                await Assert.ThrowsAsync<IOException>(() => new FolderSync(Path.Combine(root, "gone")).AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
