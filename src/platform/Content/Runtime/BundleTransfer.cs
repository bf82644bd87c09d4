namespace Ferry.Content;

/// <summary>
/// One bundle's transfer into the cache, shared by every operation that needs the bundle while it
/// runs. Each operation joins with a progress watcher and leaves when it stops wanting the bundle;
/// the transfer is stopped once the last one has left, and that last one waits until it has
/// stopped, so that no writer outlives every operation that could report on it.
/// </summary>
internal sealed class BundleTransfer : IDisposable
{
    private readonly object gate = new();
    private readonly CancellationTokenSource stop = new();
    private Action<long>[] watchers;
    private int interested = 1;
    private bool stopping;
    private long length;

    /// <summary>A transfer wanted by one operation so far, whose progress goes to <paramref name="watcher"/>.</summary>
    public BundleTransfer(Action<long> watcher) => watchers = [watcher];

    /// <summary>Ends when the transfer has stopped, whatever the outcome; never faults.</summary>
    public Task Ended { get; private set; } = Task.CompletedTask;

    /// <summary>Set once, right after construction, to the transfer's work.</summary>
    public Task Work { get; private set; } = Task.CompletedTask;

    /// <summary>Cancelled when no operation wants the bundle any more.</summary>
    public CancellationToken Stopping => stop.Token;

    public void Run(Func<Task> work)
    {
        Work = Task.Run(work);
        Ended = Work.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Adds an operation that wants the bundle, and tells its watcher how far the part has come.
    /// False when the transfer is stopping or over: the caller waits for <see cref="Ended"/> and starts another.
    /// </summary>
    public bool TryJoin(Action<long> watcher)
    {
        long now;
        lock (gate)
        {
            if (stopping || Work.IsCompleted)
                return false;
            interested++;
            watchers = [.. watchers, watcher];
            now = Volatile.Read(ref length);
        }
        watcher(now);
        return true;
    }

    /// <summary>The part's length, passed on to every watcher.</summary>
    public void Report(long partLength)
    {
        Volatile.Write(ref length, partLength);
        foreach (var watcher in Volatile.Read(ref watchers))
            watcher(partLength);
    }

    /// <summary>
    /// Waits for the transfer on behalf of an operation that joined. When <paramref name="cancel"/>
    /// fires first, the operation leaves; if it was the last one, the transfer is stopped and this
    /// returns only once it has.
    /// </summary>
    public async Task WaitAsync(Action<long> watcher, CancellationToken cancel)
    {
        try
        {
            await Work.WaitAsync(cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            if (Leave(watcher))
                await Ended;
            throw;
        }
        Leave(watcher);
    }

    /// <summary>Called once <see cref="Ended"/> has completed.</summary>
    public void Dispose() => stop.Dispose();

    /// <summary>True when this was the last operation and the transfer was told to stop.</summary>
    private bool Leave(Action<long> watcher)
    {
        lock (gate)
        {
            var index = Array.IndexOf(watchers, watcher);
            if (index < 0)
                return false;
            watchers = [.. watchers[..index], .. watchers[(index + 1)..]];
            if (--interested > 0 || Work.IsCompleted)
                return false;
            stopping = true;
        }
        // Outside the lock: cancellation runs the work's callbacks, which may reach other transfers.
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The work ended in the meantime; there is nothing left to stop.
        }
        return true;
    }
}
