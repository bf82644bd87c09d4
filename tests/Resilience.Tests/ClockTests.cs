/*
 * Moves the shell's clock around while a local server offers catalogues, and checks which are
 * accepted and what stays playable. Each test sets the clock through the shell and works with two
 * fixed times, one day either side of the content's publish time. One theory walks the edges of
 * that window, two tests let a trusted catalogue expire with the server up and with it
 * unreachable, and the last offers a lower version at very different clocks.
 */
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
    /// <summary>
    /// Both times hang on the content's fixed Now and not on the machine's clock, so the results do
    /// not depend on the day the tests run.
    /// </summary>
    private static readonly DateTimeOffset Issued = SignedContent.Now.AddDays(-1);
    private static readonly DateTimeOffset Expires = SignedContent.Now.AddDays(1);

    private readonly SignedContent content = new(moduleBytes: 16 * 1024);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // Stopped before the content whose folder it serves is disposed.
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

    /// <summary>
    /// Seconds from the publish time: a hundred years back, a day back, none, two days on and a
    /// hundred years on.
    /// </summary>
    public static TheoryData<long> RollbackClocks => new() { -100L * 365 * 86_400, -86_400, 0, 86_400 * 2, 100L * 365 * 86_400 };

    /// <summary>
    /// With an allowance of 300 seconds, a clock 299 seconds before the issue time is accepted and
    /// one 301 seconds before it is not; the expiry time works the same way on its other side. The
    /// exact 300 is not among the cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clocks))]
    public async Task Times_are_checked_with_the_clock_allowance(string from, long seconds, string? expected)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5).ToJsonBytes()));
        // Set before Initialize, so the shell also has to start from its packaged version 5 at
        // that clock, even a century off.
        shell.Clock.Now = (from == "I" ? Issued : Expires).AddSeconds(seconds);
        await shell.Succeed(shell.System.Initialize());
        var offered = content.Publish(6, issued: Issued, expires: Expires);

        // Uses Run, as the outcome depends on the case and is judged below.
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
            // Version 5 came with the shell and was never fetched, so any cached file here would
            // have to be the refused version 6.
            Assert.False(File.Exists(content.CachedCatalogue));
        }
    }

    /// <summary>How the server offers nothing valid once the trusted catalogue has expired.</summary>
    public enum ExpiredOffer
    {
        /// <summary>Not modified: the cached catalogue's ETag still matches.</summary>
        NotModified,

        /// <summary>The very bytes of the packaged catalogue in use, without a validator to match.</summary>
        SameBytes,

        /// <summary>A newer catalogue that has expired as well.</summary>
        NewerButExpired,
    }

    /// <summary>
    /// For two offers the shell takes version 5 from the server, so it has a cached copy; for
    /// SameBytes version 5 is the packaged catalogue and no update is made before the clock moves.
    /// Either way version 5 is in use and expires.
    /// </summary>
    [Theory]
    [InlineData(ExpiredOffer.NotModified)]
    [InlineData(ExpiredOffer.SameBytes)]
    [InlineData(ExpiredOffer.NewerButExpired)]
    public async Task Online_an_expired_catalogue_is_never_taken_and_what_the_shell_verified_plays_as_offline(ExpiredOffer offer)
    {
        var same = offer == ExpiredOffer.SameBytes;
        using var shell = new Shell(server.BaseUrl, content, same ? content.Publish(5, issued: Issued, expires: Expires) : content.Sign(content.CatalogueOf(4).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());
        if (!same)
        {
            content.Publish(5, issued: Issued, expires: Expires);
            await shell.Succeed(shell.System.UpdateCatalogues());
        }
        // Done while the catalogue is still valid, so the loads after its expiry can be served
        // from the cache.
        await shell.Succeed(await shell.StartDownload("download"));
        // A quiet studio: a hundred days on, the server still serves what it served.
        shell.Clock.Now = SignedContent.Now.AddDays(100);
        // Expires 30 minutes later than version 5, yet long before the moved clock. The different
        // time lets the message check below tell which catalogue was judged.
        if (offer == ExpiredOffer.NewerButExpired)
            content.Publish(6, issued: Issued, expires: Expires.AddMinutes(30));

        var update = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.StartsWith(ContentException.UpdateNotAvailable, update.Message, StringComparison.Ordinal);
        Assert.Contains("expired at " + Catalogue.FormatTime(offer == ExpiredOffer.NewerButExpired ? Expires.AddMinutes(30) : Expires), update.Message, StringComparison.Ordinal);
        // Offline here describes the state the shell falls back to, for the server did answer.
        Assert.True(shell.System.State.IsOffline);
        Assert.Null(shell.System.State.LastReported);
        Assert.Equal(5, shell.System.ContentVersion);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);
        // Confirms that the server really answered the last catalogue request with Not Modified;
        // otherwise this case would not have tested what its name says.
        if (offer == ExpiredOffer.NotModified)
            Assert.Equal(304, server.RequestsFor("/catalogue.json")[^1].Status);

        // A valid catalogue ends it.
        content.Publish(7, issued: shell.Clock.Now.AddDays(-1), expires: shell.Clock.Now.AddDays(90));
        // The new catalogue's times are counted from the moved clock, since dates around the
        // publish time would have expired too.
        await shell.Succeed(shell.System.UpdateCatalogues());
        Assert.Equal(7, shell.System.ContentVersion);
        Assert.False(shell.System.State.IsOffline);
    }

    [Fact]
    public async Task Offline_an_expired_catalogue_still_starts_what_the_cache_holds_and_says_so()
    {
        // This first shell fills the cache with version 5 and its bundles, and is disposed before
        // the second one starts on the same content.
        using (var online = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(4).ToJsonBytes())))
        {
            await online.Succeed(online.System.Initialize());
            content.Publish(5, issued: Issued, expires: Expires);
            await online.Succeed(online.System.UpdateCatalogues());
            await online.Succeed(await online.StartDownload("download"));
        }
        // Points at a free local port instead of the server and passes no packaged catalogue, so
        // the shell has only the cache to start from.
        using var shell = new Shell($"http://127.0.0.1:{Ferry.TestSupport.Loopback.FreePort()}/", content);
        shell.Clock.Now = Expires.AddDays(30);
        await shell.Succeed(shell.System.Initialize());

        var update = await shell.Fail(shell.System.UpdateCatalogues());

        // The failure must be the missing connection and not the expiry, as nothing was received
        // that could be judged.
        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(update));
        Assert.True(shell.System.State.IsOffline);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);
    }

    /// <summary>
    /// The offer is issued an hour before the shell's clock and expires an hour after it, so
    /// neither time check can reject it. Version 3 against the trusted 5 is then the one fault
    /// left, and the message must name it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RollbackClocks))]
    public async Task No_rollback_is_accepted_at_any_clock(long seconds)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5).ToJsonBytes()));
        // Moved before the shell starts, so the version it trusts is set at the same odd clock at
        // which the older one is offered.
        shell.Clock.Now = SignedContent.Now.AddSeconds(seconds);
        await shell.Succeed(shell.System.Initialize());
        // Valid at that clock in every other way: only its version gives it away.
        content.Publish(3, issued: shell.Clock.Now.AddHours(-1), expires: shell.Clock.Now.AddHours(1));

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Contains("older than the trusted version 5 (rollback)", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, shell.System.ContentVersion);
    }
}
