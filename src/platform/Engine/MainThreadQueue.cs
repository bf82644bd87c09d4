using System.Collections.Concurrent;

namespace Ferry.Engine;

/// <summary>
/// The queue the host drains on the main thread, at the start of each frame and between
/// routine passes. Actions run in the order they were posted; an action that throws is
/// logged and does not stop the ones after it.
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly ManualResetEventSlim posted = new(false);
    private readonly ILog log;

    public MainThreadQueue(ILog log) => this.log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
        posted.Set();
    }

    /// <summary>
    /// Waits until something has been posted or <paramref name="timeout"/> has passed; true when there
    /// is work to drain. Main thread only, between frames. The caller measures the timeout on its own
    /// clock and asks again for what remains, so a wait never outlasts the time it was given.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout) => !pending.IsEmpty || posted.Wait(timeout);

    /// <summary>Runs every queued action; returns how many ran. Main thread only.</summary>
    public int Drain()
    {
        var ran = 0;
        // Reset before taking: a post that lands meanwhile sets the signal again and is not missed.
        posted.Reset();
        while (pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Info("Main-thread callback failed: " + e);
            }
        }
        return ran;
    }
}
