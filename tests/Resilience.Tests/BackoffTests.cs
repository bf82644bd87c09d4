using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// After an outage, shells do not come back in step: each wait between attempts is drawn from zero
/// up to a bound that doubles with each attempt without progress, up to the cap, and a server's
/// Retry-After is the least it waits.
/// </summary>
public sealed class BackoffTests : IAsyncLifetime
{
    private static readonly TransferLimits Limits = FakeClockShell.Limits with
    {
        Retries = 6,
        Backoff = TimeSpan.FromMilliseconds(500),
        MaxBackoff = TimeSpan.FromSeconds(4),
    };

    private readonly SignedContent content = new(moduleBytes: 64 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>The outage, and the least wait its answers ask for.</summary>
    public static TheoryData<Fault, double> Outages => new()
    {
        { Fault.ServerError, 0 },
        { Fault.Unavailable(TimeSpan.FromSeconds(2)), 2 },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task Two_shells_wait_differently_between_attempts_and_within_the_bounds(Fault fault, double floorSeconds)
    {
        server.Plan.OnPath(content.Game.Url, fault, times: null);
        var floor = TimeSpan.FromSeconds(floorSeconds);

        var first = await WaitsOfAFailedDownload(new Random(1));
        var second = await WaitsOfAFailedDownload(new Random(2));

        foreach (var waits in new[] { first, second })
        {
            Assert.Equal(Limits.Retries, waits.Count);
            for (var n = 0; n < waits.Count; n++)
            {
                var bound = TimeSpan.FromTicks(Math.Min(Limits.MaxBackoff.Ticks, Limits.Backoff.Ticks << n));
                Assert.InRange(waits[n], floor, bound > floor ? bound : floor);
            }
        }
        Assert.NotEqual(first, second);
        Assert.Equal(2 * (Limits.Retries + 1), server.RequestsFor(content.Game.Url).Count);
    }

    private async Task<IReadOnlyList<TimeSpan>> WaitsOfAFailedDownload(Random jitter)
    {
        using var shell = new WaitRecordingShell(server.BaseUrl, content, Limits with { RetryJitter = jitter }, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: false));
        return shell.Clock.Waits;
    }
}
