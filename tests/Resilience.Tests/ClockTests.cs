using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A catalogue issued a day before and expiring a day after the publish time, offered at clocks
/// around its issue and expiry times (the allowance is 5 minutes) and far off either way; and a
/// rollback, never accepted whatever the clock says.
/// </summary>
public sealed class ClockTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Issued = SignedContent.Now.AddDays(-1);
    private static readonly DateTimeOffset Expires = SignedContent.Now.AddDays(1);

    private readonly SignedContent content = new(moduleBytes: 16 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>The clock as seconds from the issue (I) or expiry (E) time, and the failure expected (null: accepted).</summary>
    public static TheoryData<string, long, string?> Clocks => new()
    {
        { "I", -301, "in the future" },
        { "I", -299, null },
        { "I", 0, null },
        { "E", -1, null },
        { "E", 0, null },
        { "E", 299, null },
        { "E", 301, "expired at" },
        { "E", 86_400, "expired at" },
        { "I", -100L * 365 * 86_400, "in the future" },
        { "E", 100L * 365 * 86_400, "expired at" },
        { "I", -(Issued - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerSecond, "in the future" },
        { "E", (DateTimeOffset.MaxValue.AddYears(-1) - Expires).Ticks / TimeSpan.TicksPerSecond, "expired at" },
    };

    public static TheoryData<long> RollbackClocks => new() { -100L * 365 * 86_400, -86_400, 0, 86_400 * 2, 100L * 365 * 86_400 };

    [Theory]
    [MemberData(nameof(Clocks))]
    public async Task Times_are_checked_with_the_clock_allowance(string from, long seconds, string? expected)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5).ToJsonBytes()));
        shell.Clock.Now = (from == "I" ? Issued : Expires).AddSeconds(seconds);
        await shell.Succeed(shell.System.Initialize());
        var offered = content.Publish(6, issued: Issued, expires: Expires);

        var operation = await shell.Run(shell.System.UpdateCatalogues());

        if (expected is null)
        {
            Assert.True(operation.Status == OperationStatus.Succeeded, $"At {shell.Clock.Now:O}: {operation.Failure}");
            Assert.Equal(6, shell.System.ContentVersion);
            Assert.Equal(offered, File.ReadAllBytes(content.CachedCatalogue));
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, operation.Status);
            Assert.Contains(expected, operation.Failure!.Message, StringComparison.Ordinal);
            Assert.Equal(5, shell.System.ContentVersion);
            Assert.False(File.Exists(content.CachedCatalogue));
        }
    }

    [Theory]
    [MemberData(nameof(RollbackClocks))]
    public async Task No_rollback_is_accepted_at_any_clock(long seconds)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5).ToJsonBytes()));
        shell.Clock.Now = SignedContent.Now.AddSeconds(seconds);
        await shell.Succeed(shell.System.Initialize());
        // Valid at that clock in every other way: only its version gives it away.
        content.Publish(3, issued: shell.Clock.Now.AddHours(-1), expires: shell.Clock.Now.AddHours(1));

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Contains("older than the trusted version 5 (rollback)", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, shell.System.ContentVersion);
    }
}
