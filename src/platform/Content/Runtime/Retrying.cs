namespace Ferry.Content;

/// <summary>
/// Runs one attempt after another while failures are transient, with exponential backoff (or the
/// server's Retry-After), within an overall deadline. Only attempts that made no progress use up
/// the retries: an attempt that took the work further than it had ever come (a part longer than it
/// has been), at no less than the minimum transfer rate over its time, starts the count and the
/// backoff again. Bringing back what a restart lost is no progress, nor is a trickle below that
/// rate, so either is given up after the retries as a silence is; the deadline bounds the whole.
/// </summary>
internal sealed class Retrying(TransferLimits limits, TimeProvider clock)
{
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
    /// progress (1 for the first retry): the server's Retry-After, else <see cref="TransferLimits.Backoff"/>
    /// doubled for each of them after the first; at most <see cref="TransferLimits.MaxBackoff"/>.
    /// </summary>
    internal TimeSpan WaitBefore(int stalled, TimeSpan? retryAfter)
    {
        var wait = limits.Backoff;
        for (var i = 1; i < stalled && wait < limits.MaxBackoff; i++)
            wait += wait;
        wait = retryAfter ?? wait;
        return wait > limits.MaxBackoff ? limits.MaxBackoff : wait;
    }
}
