namespace Ferry.Content;

/// <summary>
/// Makes the entries of one folder durable for many committers at once. Each committer, after its
/// rename into the folder, waits for an fsync of the folder that began after it asked; those that
/// ask while one runs share the next one. A group of commits so costs one folder fsync, not one each,
/// and no committer is told its name is durable before an fsync that covers it has ended.
/// </summary>
internal sealed class FolderSync
{
    private readonly object gate = new();
    private readonly Action sync;
    private TaskCompletionSource? waiting;
    private bool running;

    /// <summary>Syncs <paramref name="folder"/> with <see cref="CacheFiles.SyncFolder"/>.</summary>
    public FolderSync(string folder)
        : this(() => CacheFiles.SyncFolder(folder))
    {
    }

    /// <summary>Runs <paramref name="sync"/> as the fsync; it throws an <see cref="IOException"/> when it fails.</summary>
    internal FolderSync(Action sync) => this.sync = sync;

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
            if (!running)
            {
                running = true;
                _ = Task.Run(SyncWhileAsked);
            }
            return round;
        }
    }

    private void SyncWhileAsked()
    {
        while (true)
        {
            TaskCompletionSource round;
            lock (gate)
            {
                if (waiting is null)
                {
                    running = false;
                    return;
                }
                // Taken before the fsync starts: every committer in it renamed before it began.
                round = waiting;
                waiting = null;
            }
            try
            {
                sync();
                round.SetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                round.SetException(e);
            }
        }
    }
}
