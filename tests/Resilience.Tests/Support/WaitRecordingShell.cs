using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.Resilience.Tests.Support;

/// <summary>
/// A fake clock that writes down every wait of at most <paramref name="longest"/> it is asked for (a
/// timer made with that due time) and passes it at the next poll, moving by exactly that much:
/// the waits between attempts are then read as they were drawn, and cost no wall-clock time.
/// Timeouts longer than <paramref name="longest"/> are not written down and never come due.
/// </summary>
internal sealed class WaitRecordingClock(TimeSpan longest) : FakeTimeProvider(SignedContent.Now)
{
    private readonly ConcurrentQueue<TimeSpan> waits = new();
    private readonly ConcurrentQueue<TimeSpan> pending = new();

    public IReadOnlyList<TimeSpan> Waits => waits.ToArray();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime > TimeSpan.Zero && dueTime <= longest)
        {
            waits.Enqueue(dueTime);
            pending.Enqueue(dueTime);
        }
        return base.CreateTimer(callback, state, dueTime, period);
    }

    /// <summary>Moves the clock past each wait written down since the last call.</summary>
    public void PassWaits()
    {
        while (pending.TryDequeue(out var wait))
            Advance(wait);
    }
}

/// <summary>A content system on a <see cref="WaitRecordingClock"/> whose polls pass its waits.</summary>
internal sealed class WaitRecordingShell : ContentRig
{
    public WaitRecordingShell(string contentBase, SignedContent content, TransferLimits limits, byte[] packaged)
        : this(new WaitRecordingClock(limits.MaxBackoff), contentBase, content, limits, packaged)
    {
    }

    private WaitRecordingShell(WaitRecordingClock clock, string contentBase, SignedContent content, TransferLimits limits, byte[] packaged)
        : base(content.Root, Shell.Settings(contentBase, content, packaged, s => s with { Transfers = limits }), clock)
    {
        Clock = clock;
        EachPoll = clock.PassWaits;
    }

    public WaitRecordingClock Clock { get; }
}
