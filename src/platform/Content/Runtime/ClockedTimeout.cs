namespace Ferry.Content;

/// <summary>
/// A cancellation that follows an outer token and can also fire after a span measured on the
/// injected <see cref="TimeProvider"/>, not on the system timer, so that every timeout of a
/// transfer moves with the clock the content system was given.
/// </summary>
internal sealed class ClockedTimeout : IDisposable
{
    private readonly CancellationTokenSource source;
    private readonly CancellationTokenRegistration outer;

    public ClockedTimeout(CancellationToken follows, TimeProvider clock)
    {
        source = new CancellationTokenSource(Timeout.InfiniteTimeSpan, clock);
        outer = follows.UnsafeRegister(static state => ((CancellationTokenSource)state!).Cancel(), source);
    }

    public CancellationToken Token => source.Token;

    /// <summary>True once the span ran out or the outer token was cancelled.</summary>
    public bool IsCancellationRequested => source.IsCancellationRequested;

    /// <summary>Fires <paramref name="span"/> from now on the clock, replacing any span set before.</summary>
    public void CancelAfter(TimeSpan span) => source.CancelAfter(span);

    public void Dispose()
    {
        outer.Dispose();
        source.Dispose();
    }
}
