/*
 * Pins down how FolderSync groups its callers: each one waits for a sync that began after it
 * asked, and callers waiting at the same time can share a round. AfterChangesAsync is for changes
 * already made, while AfterWrittenAsync takes an action that names a written file, run between the
 * file system sync and the folder sync. Most tests pass in delegates that block, fail or log in
 * place of real syncs; the last one works on a real temporary folder.
 */
namespace Ferry.Content.Tests;

public sealed class FolderSyncTests
{
    [Fact]
    public async Task Committers_that_ask_during_a_sync_share_the_next_one_and_none_is_told_early()
    {
        // Each sync signals started once and then blocks until the test gives it one release, so
        // the test decides when a round ends.
        var started = new SemaphoreSlim(0);
        var release = new SemaphoreSlim(0);
        var syncs = 0;
        var folder = new FolderSync(() =>
        {
            Interlocked.Increment(ref syncs);
            started.Release();
            // The time limit keeps a failing test from blocking this thread for good.
            release.Wait(TimeSpan.FromSeconds(10));
        });

        var first = folder.AfterChangesAsync();
        // The later callers must ask while the first sync is running, so the test waits until it
        // has begun.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        // These renamed after the running fsync began: it does not cover them.
        var later = Enumerable.Range(0, 10).Select(_ => folder.AfterChangesAsync()).ToArray();
        release.Release();
        await first.WaitAsync(TimeSpan.FromSeconds(10));
        // The second sync has begun but still waits for its release, so a later caller that is
        // already complete would have been told on the strength of the first one.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.All(later, t => Assert.False(t.IsCompleted));
        release.Release();
        await Task.WhenAll(later).WaitAsync(TimeSpan.FromSeconds(10));

        // Eleven callers, two syncs: one for the first and one shared by the ten others.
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
        // Cleared once the first call has failed. The same instance is used again, so the failure
        // must not stick to it.
        fail = false;
        await folder.AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Written_files_are_named_only_after_the_file_system_sync_and_counted_after_the_folder_sync()
    {
        var events = new List<string>();
        // The first delegate stands for the folder sync and the second for the file system sync.
        // The plain list relies on the callbacks not running at the same time.
        var folder = new FolderSync(() => events.Add("folder"), () => events.Add("files"));

        // The files are asked for first, so that the first round has one of them.
        var written = Enumerable.Range(0, 3).Select(i => folder.AfterWrittenAsync(() => events.Add($"name {i}"))).ToArray();
        await Task.WhenAll([.. written, folder.AfterChangesAsync()]).WaitAsync(TimeSpan.FromSeconds(10));

        // However the waiters fell into rounds, each round syncs the files before naming any and the folder after.
        Assert.Equal("files", events[0]);
        Assert.Equal("folder", events[^1]);
        Assert.Equal(3, events.Count(e => e.StartsWith("name", StringComparison.Ordinal)));
        for (var i = 0; i < events.Count; i++)
        {
            // Looks back past other names to the nearest sync. In files, name 0, folder, files,
            // name 1, name 2, folder, it finds "files" for all three names; a name placed after
            // "folder" would fail.
            if (events[i].StartsWith("name", StringComparison.Ordinal))
                Assert.Equal("files", events[..i].Last(e => !e.StartsWith("name", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task A_failed_file_system_sync_names_nothing_and_a_failed_name_fails_only_its_own_file()
    {
        var failFiles = true;
        var named = 0;
        var folder = new FolderSync(() => { }, () =>
        {
            if (failFiles)
                throw new IOException("device error", 5);
        });

        await Assert.ThrowsAsync<IOException>(() => folder.AfterWrittenAsync(() => named++).WaitAsync(TimeSpan.FromSeconds(10)));
        // The naming action did not run at all, so no file got its final name without its content
        // being synced.
        Assert.Equal(0, named);

        failFiles = false;
        // Both are asked for in quick succession and may share a round. The exception from one
        // naming action must reach its own caller and leave the other to finish.
        var refused = folder.AfterWrittenAsync(() => throw new IOException("no such part"));
        var good = folder.AfterWrittenAsync(() => named++);
        await good.WaitAsync(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAsync<IOException>(() => refused.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, named);
    }

    [Fact]
    public async Task The_cache_folder_is_synced_and_a_missing_one_is_an_io_error()
    {
        var root = Directory.CreateTempSubdirectory("ferry-folder-sync-").FullName;
        try
        {
            await new FolderSync(root).AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // The missing folder is checked on systems other than Windows only.
            if (!OperatingSystem.IsWindows())
                await Assert.ThrowsAsync<IOException>(() => new FolderSync(Path.Combine(root, "gone")).AfterChangesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            // AfterWrittenAsync is tried on a real folder only where the platform can sync files
            // together.
            if (FolderSync.SyncsFilesTogether)
            {
                File.WriteAllText(Path.Combine(root, "a.part"), "a");
                // The naming step as a rename: the part gets its final name inside the action, so
                // after the sync of its content.
                await new FolderSync(root).AfterWrittenAsync(() => File.Move(Path.Combine(root, "a.part"), Path.Combine(root, "a"))).WaitAsync(TimeSpan.FromSeconds(10));
                Assert.Equal("a", File.ReadAllText(Path.Combine(root, "a")));
                // The naming action does nothing here, so the error has to come from syncing the
                // missing folder.
                await Assert.ThrowsAsync<IOException>(() => new FolderSync(Path.Combine(root, "gone")).AfterWrittenAsync(() => { }).WaitAsync(TimeSpan.FromSeconds(10)));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
