namespace Ferry.Content;

/// <summary>
/// Runs one attempt after another while failures are transient, within an overall deadline. Each
/// wait between attempts is drawn at random up to an exponential bound, so that shells that met
/// the same outage do not all come back at the same moment, and is at least the server's
/// Retry-After. Only attempts that made no progress use up the retries: an attempt that took the
/// work further than it had ever come (a part longer than it has been), at no less than the
/// minimum transfer rate over its time, starts the count and the backoff again. Bringing back what
/// a restart lost is no progress, nor is a trickle below that rate, so either is given up after the
/// retries as a silence is; the deadline bounds the whole.
/// </summary>
internal sealed class Retrying(TransferLimits limits, TimeProvider clock)
{
    private readonly object drawing = new();
    private readonly Random random = limits.RetryJitter ?? Random.Shared;

    /// <param name="retries">Attempts in a row without progress after the first one; the transfer limits' count when not given.</param>
    /// <param name="progress">
    /// How far the work has come, in bytes, read before the first attempt and after each one: a failed
    /// attempt after which it is beyond the furthest it has been, by at least the minimum rate over the
    /// attempt's time, made progress. None: no attempt counts as progress.
    /// </param>
    public async Task<T> RunAsync<T>(string what, TimeSpan deadline, Func<CancellationToken, Task<T>> attempt, CancellationToken cancel, int? retries = null, Func<long>? progress = null)
    {
        var allowed = retries ?? limits.Retries;
        using var overall = new ClockedTimeout(cancel, clock);
        overall.CancelAfter(deadline);
        var stalled = 0;
        var furthest = progress?.Invoke() ?? 0;
        for (var number = 0; ; number++)
        {
            var started = clock.GetTimestamp();
            try
            {
                return await attempt(overall.Token);
            }
            catch (OperationCanceledException e) when (!cancel.IsCancellationRequested && overall.IsCancellationRequested)
            {
                throw new ContentException(ContentFailureKind.ServerUnreachable, $"The {what} did not finish within its deadline of {deadline.TotalSeconds:0.###} s.", e);
            }
            catch (ContentException e) when (e.IsTransient)
            {
                var reached = progress?.Invoke() ?? 0;
                stalled = Moved(reached - furthest, clock.GetElapsedTime(started)) ? 0 : stalled + 1;
                furthest = Math.Max(furthest, reached);
                if (stalled > allowed)
                {
                    var attempts = number + 1;
                    var gaveUp = attempts == 1 ? "" : attempts == stalled ? $" Gave up after {attempts} attempts." : $" Gave up after {attempts} attempts, the last {stalled} without progress.";
                    throw new ContentException(e.Kind, e.Message + gaveUp, e);
                }
                try
                {
                    await Task.Delay(WaitBefore(stalled, e.RetryAfter), clock, overall.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new ContentException(e.Kind, $"The {what} did not finish within its deadline of {deadline.TotalSeconds:0.###} s; last failure: {e.Message}", e);
                }
            }
        }
    }

    private bool Moved(long gained, TimeSpan took) => gained > 0 && gained >= limits.MinimumRate * took.TotalSeconds;

    /// <summary>
    /// The wait before the attempt that follows <paramref name="stalled"/> attempts in a row without
    /// progress (1 for the first retry): drawn evenly from zero up to <see cref="TransferLimits.Backoff"/>
    /// doubled for each of them after the first, capped at <see cref="TransferLimits.MaxBackoff"/>; never
    /// shorter than <paramref name="retryAfter"/>, and never longer than that cap.
    /// </summary>
    internal TimeSpan WaitBefore(int stalled, TimeSpan? retryAfter)
    {
        var bound = limits.Backoff;
        for (var i = 1; i < stalled && bound < limits.MaxBackoff; i++)
            bound += bound;
        if (bound > limits.MaxBackoff)
            bound = limits.MaxBackoff;
        double draw;
        lock (drawing)
            draw = random.NextDouble();
        var wait = TimeSpan.FromTicks((long)(bound.Ticks * draw));
        if (retryAfter > wait)
            wait = retryAfter.Value;
        return wait > limits.MaxBackoff ? limits.MaxBackoff : wait;
    }
}
