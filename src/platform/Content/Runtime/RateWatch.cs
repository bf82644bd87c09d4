namespace Ferry.Content;

/// <summary>
/// Holds an answer's body to the minimum transfer rate: the bytes read in each window of
/// <see cref="TransferLimits.RateWindow"/>, measured on the content system's clock, must reach
/// <see cref="TransferLimits.MinimumRate"/> per second, or the attempt ends as a transient failure.
/// An answer that ends within its first window is never judged.
/// </summary>
internal sealed class RateWatch(TransferLimits limits, TimeProvider clock)
{
    private long windowStart = clock.GetTimestamp();
    private long windowBytes;

    /// <summary>Counts <paramref name="read"/> bytes just read, <paramref name="received"/> in all so far; throws when a window ended short.</summary>
    public void Count(int read, long received, string what, Uri url)
    {
        windowBytes += read;
        if (limits.MinimumRate <= 0)
            return;
        var elapsed = clock.GetElapsedTime(windowStart);
        if (elapsed < limits.RateWindow)
            return;
        if (windowBytes < limits.MinimumRate * elapsed.TotalSeconds)
            throw new ContentException(ContentFailureKind.ServerUnreachable, $"Transfer of {what} from {url} is slower than the minimum of {limits.MinimumRate} bytes/s: {windowBytes} bytes in {elapsed.TotalSeconds:0.#} s (after {received} bytes).") { IsTransient = true };
        windowStart = clock.GetTimestamp();
        windowBytes = 0;
    }
}
