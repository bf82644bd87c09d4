using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The queue the host drains on the main thread, at the start of each frame and between
/// routine passes. Actions run in the order they were posted; an action that throws is
/// logged and does not stop the ones after it.
/// </summary>
internal sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> pending = new();
    // Guards the wait for work: a post pulses it, so a waiting main thread wakes at once.
    private readonly object signal = new();
    private readonly ILog log;

    public MainThreadQueue(ILog log) => this.log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
        lock (signal)
            Monitor.PulseAll(signal);
    }

    /// <summary>
    /// Waits until something has been posted or <paramref name="timeout"/> has passed; true when there
    /// is work to drain. Main thread only, between frames. The caller measures the timeout on its own
    /// clock and asks again for what remains, so a wait never outlasts the time it was given.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (signal)
        {
            // Checked under the lock: a post that lands after the check pulses only once this wait has begun.
            if (pending.IsEmpty && timeout > TimeSpan.Zero)
                Monitor.Wait(signal, timeout);
            return !pending.IsEmpty;
        }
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
                log.Write(LogLevel.Error, "Main-thread callback failed: " + e);
            }
        }
        return ran;
    }
}
