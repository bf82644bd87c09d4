namespace Ferry.Content;

/// <summary>
/// The minimum rate of a range transfer, as a whole transfer keeps it: over each rate window of
/// time spent waiting for the server's bytes, at least the minimum rate must arrive. Only the
/// waits for body bytes count (as for a whole transfer, not the wait for an answer's headers), so the
/// copying of reused chunks between two ranges never makes a transfer slow.
/// </summary>
internal sealed class RangeRate(TransferLimits limits)
{
    private TimeSpan waited;
    private long bytes;

    /// <summary>Counts one read of <paramref name="read"/> bytes that took <paramref name="took"/>; says how slow the transfer is once a window fell below the minimum, else null.</summary>
    public string? Add(int read, TimeSpan took)
    {
        waited += took;
        bytes += read;
        if (limits.MinimumRate <= 0 || waited < limits.RateWindow)
            return null;
        var slow = bytes < limits.MinimumRate * waited.TotalSeconds
            ? $"slower than the minimum of {limits.MinimumRate} bytes/s: {bytes} bytes in {waited.TotalSeconds:0.#} s"
            : null;
        waited = TimeSpan.Zero;
        bytes = 0;
        return slow;
    }
}
