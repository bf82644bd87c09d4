using System.Collections.Concurrent;

namespace Ferry.Engine;

/// <summary>Lets background work hand results to the main thread.</summary>
public interface IMainThread
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Safe from any thread.</summary>
    void Post(Action action);
}

/// <summary>
/// The queue the host drains on the main thread, at the start of each frame and between
/// routine passes. Actions run in the order they were posted; an action that throws is
/// logged and does not stop the ones after it.
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly ILog log;

    public MainThreadQueue(ILog log) => this.log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs every queued action; returns how many ran. Main thread only.</summary>
    public int Drain()
    {
        var ran = 0;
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
