namespace Ferry.Content;

/// <summary>
/// Runs one attempt after another while failures are transient, with exponential backoff (or the
/// server's Retry-After), up to the retry count and within an overall deadline.
/// </summary>
internal sealed class Retrying(TransferLimits limits, TimeProvider clock)
{
    /// <param name="retries">Attempts after the first one; the transfer limits' count when not given.</param>
    public async Task<T> RunAsync<T>(string what, TimeSpan deadline, Func<CancellationToken, Task<T>> attempt, CancellationToken cancel, int? retries = null)
    {
        var allowed = retries ?? limits.Retries;
        using var overall = new ClockedTimeout(cancel, clock);
        overall.CancelAfter(deadline);
        for (var number = 0; ; number++)
        {
            try
            {
                return await attempt(overall.Token);
            }
            catch (OperationCanceledException e) when (!cancel.IsCancellationRequested && overall.IsCancellationRequested)
            {
                throw new ContentException(ContentFailureKind.ServerUnreachable, $"The {what} did not finish within its deadline of {deadline.TotalSeconds:0.###} s.", e);
            }
            catch (ContentException e) when (e.IsTransient && number < allowed)
            {
                var wait = e.RetryAfter ?? TimeSpan.FromTicks(limits.Backoff.Ticks << Math.Min(number, 20));
                if (wait > limits.MaxBackoff)
                    wait = limits.MaxBackoff;
                try
                {
                    await Task.Delay(wait, clock, overall.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new ContentException(e.Kind, $"The {what} did not finish within its deadline of {deadline.TotalSeconds:0.###} s; last failure: {e.Message}", e);
                }
            }
            catch (ContentException e) when (e.IsTransient)
            {
                throw new ContentException(e.Kind, number == 0 ? e.Message : $"{e.Message} Gave up after {number + 1} attempts.", e);
            }
        }
    }
}
