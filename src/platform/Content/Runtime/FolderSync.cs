namespace Ferry.Content;

/// <summary>
/// Makes the entries of one folder durable for many committers at once. Each committer, after its
/// rename into the folder, waits for an fsync of the folder that began after it asked; those that
/// ask while one runs share the next one. A group of commits so costs one folder fsync, not one each,
/// and no committer is told its name is durable before an fsync that covers it has ended.
/// </summary>
/// <remarks>
/// Where the system can sync a whole file system in one call (<see cref="SyncsFilesTogether"/>),
/// committers of files written but not yet flushed go through <see cref="AfterWrittenAsync"/>: a
/// round syncs the file system once for all of them, only then renames each into the folder, and
/// syncs the folder once. Many small files so cost two flushes a round instead of one fsync each.
/// </remarks>
internal sealed class FolderSync
{
    private readonly object gate = new();
    private readonly Action sync;
    private readonly Action syncFiles;
    private TaskCompletionSource? waiting;
    private List<Written> written = [];
    private bool running;

    /// <summary>Syncs <paramref name="folder"/> with <see cref="CacheFiles.SyncFolder"/>, and its file system with <see cref="CacheFiles.SyncFileSystem"/>.</summary>
    public FolderSync(string folder)
        : this(() => CacheFiles.SyncFolder(folder), () => CacheFiles.SyncFileSystem(folder))
    {
    }

    /// <summary>
    /// Runs <paramref name="sync"/> as the fsync of the folder and <paramref name="syncFiles"/> as the
    /// sync of its file system; each throws an <see cref="IOException"/> when it fails.
    /// </summary>
    internal FolderSync(Action sync, Action? syncFiles = null)
    {
        this.sync = sync;
        this.syncFiles = syncFiles ?? (() => throw new IOException("This folder's file system cannot be synced as a whole."));
    }

    /// <summary>Whether <see cref="AfterWrittenAsync"/> may be used here: on Linux, where syncfs makes every file of a file system durable at once.</summary>
    public static bool SyncsFilesTogether => OperatingSystem.IsLinux();

    /// <summary>
    /// Completes once an fsync of the folder that began after this call has ended; faults with its
    /// <see cref="IOException"/> when that fsync failed.
    /// </summary>
    public Task AfterChangesAsync()
    {
        lock (gate)
        {
            waiting ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var round = waiting.Task;
            StartIfIdle();
            return round;
        }
    }

    /// <summary>
    /// For a file written (and closed) but not flushed: completes once a sync of the whole file
    /// system that began after this call has ended, then <paramref name="name"/> (its rename into
    /// the folder) has run, then an fsync of the folder after it has ended. Faults with the
    /// <see cref="IOException"/> of the file system's sync (and <paramref name="name"/> is not run),
    /// with whatever <paramref name="name"/> threw, or with the folder's fsync's failure.
    /// </summary>
    public Task AfterWrittenAsync(Action name)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            written.Add(new Written(name, done));
            StartIfIdle();
        }
        return done.Task;
    }

    /// <summary>Under <see cref="gate"/>.</summary>
    private void StartIfIdle()
    {
        if (running)
            return;
        running = true;
        _ = Task.Run(SyncWhileAsked);
    }

    private void SyncWhileAsked()
    {
        while (true)
        {
            TaskCompletionSource? round;
            List<Written> files;
            lock (gate)
            {
                if (waiting is null && written.Count == 0)
                {
                    running = false;
                    return;
                }
                // Taken before the syncs start: every committer in them wrote or renamed before they began.
                round = waiting;
                waiting = null;
                files = written;
                written = [];
            }
            var named = NameAfterFilesSync(files);
            if (round is null && named.Count == 0)
                continue;
            try
            {
                sync();
                round?.SetResult();
                foreach (var file in named)
                    file.Done.SetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                round?.SetException(e);
                foreach (var file in named)
                    file.Done.SetException(e);
            }
        }
    }

    /// <summary>Syncs the file system for <paramref name="files"/>, then names each; those it could not name are failed, the named returned.</summary>
    private List<Written> NameAfterFilesSync(List<Written> files)
    {
        if (files.Count == 0)
            return files;
        try
        {
            syncFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the files hold on the disk is not known: none of them is named.
            foreach (var file in files)
                file.Done.SetException(e);
            return [];
        }
        var named = new List<Written>(files.Count);
        foreach (var file in files)
        {
            try
            {
                file.Name();
                named.Add(file);
            }
            catch (Exception e)
            {
                file.Done.SetException(e);
            }
        }
        return named;
    }

    private readonly record struct Written(Action Name, TaskCompletionSource Done);
}
