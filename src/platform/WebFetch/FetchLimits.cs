namespace Ferry.WebFetch;

/// <summary>
/// Bounds on one fetch. A limit that is crossed fails the request; nothing is retried here.
/// </summary>
/// <param name="ConnectTimeout">How long an HTTP connection (TCP and TLS) may take to open.</param>
/// <param name="IdleTimeout">
/// How long an HTTP fetch may go without receiving anything: before the response headers, and
/// between body bytes. A slow transfer that keeps delivering is never cut off.
/// </param>
/// <param name="SizeCap">The largest body accepted, in bytes, for every kind of address.</param>
public sealed record FetchLimits(TimeSpan ConnectTimeout, TimeSpan IdleTimeout, long SizeCap)
{
    /// <summary>10 s to connect, 15 s without data, 256 MiB of body.</summary>
    public static FetchLimits Default { get; } = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(15), 256L * 1024 * 1024);
}
