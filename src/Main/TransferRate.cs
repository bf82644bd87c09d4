namespace Ferry.Main;

/// <summary>
/// A download's rate, smoothed so that a line showing it does not jump: bytes are sampled at most
/// every <see cref="SampleSeconds"/> and each sample moves the rate a fraction of the way toward
/// it. A count that falls (a new download, a restarted part) starts the measure again; so does the
/// first sample, whose bytes may have been held before the download began.
/// </summary>
internal sealed class TransferRate
{
    public const double SampleSeconds = 0.5;

    // Weight of the newest sample: about the last three seconds make the rate.
    private const double Weight = 0.3;

    private double lastTime = double.NaN;
    private long lastBytes;

    /// <summary>Bytes a second; null until two samples were taken.</summary>
    public double? BytesPerSecond { get; private set; }

    /// <summary>Takes the bytes held at <paramref name="seconds"/>; true when the rate changed.</summary>
    public bool Sample(double seconds, long bytes)
    {
        if (double.IsNaN(lastTime) || bytes < lastBytes)
        {
            Reset();
            lastTime = seconds;
            lastBytes = bytes;
            return false;
        }
        var span = seconds - lastTime;
        if (span < SampleSeconds)
            return false;
        var rate = (bytes - lastBytes) / span;
        BytesPerSecond = BytesPerSecond is { } smoothed ? smoothed + Weight * (rate - smoothed) : rate;
        lastTime = seconds;
        lastBytes = bytes;
        return true;
    }

    /// <summary>Seconds until <paramref name="remaining"/> bytes arrive at the smoothed rate; null without a rate.</summary>
    public double? SecondsLeft(long remaining) =>
        BytesPerSecond is double rate && rate > 0 ? remaining / rate : null;

    public void Reset()
    {
        lastTime = double.NaN;
        lastBytes = 0;
        BytesPerSecond = null;
    }
}
