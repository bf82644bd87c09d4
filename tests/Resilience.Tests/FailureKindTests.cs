/*
 * Makes a content server fail in many ways and checks that the exception a caller gets, the hook
 * and the state of the content system agree. FailureCases holds most of the cases: each row
 * changes the server once the shell has started from its packaged catalogue, and says which step
 * must fail, with which kind, and whether the shell then counts as offline. The remaining tests
 * cover what does not fit a row, such as an empty cache, a packaged catalogue signed by another
 * key, and an update that finds nothing new. Each test gets its own content folder and server.
 */
using System.Text.Json.Nodes;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Every failure reaches the hook as a content exception whose kind says why, and the content
/// system's state shows the same kind and whether the shell goes on offline with what it holds.
/// </summary>
public sealed class FailureKindTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 64 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The server goes first, because it serves files from the folder that the content owns.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>
    /// The call that has to fail: Update runs UpdateCatalogues, Download starts the download
    /// without updating first, so it works from the packaged catalogue.
    /// </summary>
    public enum Step
    {
        Update,
        Download,
    }

    /// <summary>Makes the server misbehave; version 5 is published and the shell starts from packaged version 4.</summary>
    internal delegate void Arrange(SignedContent content, FaultyContentServer server);

    // A public table cannot name the runtime's internal types; the test method takes them as objects.
    public static IEnumerable<object[]> Failures => FailureCases;

    /// <summary>
    /// A null count keeps the fault in place for every retry. Catalogues made to be refused have
    /// version 6, above both 4 and 5, so that only the signature, dates or shell version is wrong;
    /// the rolled back one has 3, below the 4 already held. The replaced body has the length of the
    /// real zip, so only its bytes can give it away. Offline is true just where the server gives no
    /// catalogue at all; a catalogue answer that is refused, or a bundle that fails, leaves it
    /// false.
    /// </summary>
    private static TheoryData<string, Arrange, Step, ContentFailureKind, bool> FailureCases => new()
    {
        { "catalogue missing", (_, s) => s.Plan.OnPath("/catalogue.json", Fault.NotFound, null), Step.Update, ContentFailureKind.MissingOnServer, true },
        { "catalogue server error", (_, s) => s.Plan.OnPath("/catalogue.json", Fault.ServerError, null), Step.Update, ContentFailureKind.ServerError, true },
        { "catalogue stalls", (_, s) => s.Plan.OnPath("/catalogue.json", Fault.StallAfterHeaders, null), Step.Update, ContentFailureKind.ServerUnreachable, true },
        { "captive portal page", (_, s) => s.Plan.OnPath("/catalogue.json", Fault.HtmlPage, null), Step.Update, ContentFailureKind.InvalidContent, false },
        { "signed by an unknown key", (c, _) => { using var other = SigningKey.Generate(); c.ServeCatalogue(c.Sign(c.CatalogueOf(6).ToJsonBytes(), other)); }, Step.Update, ContentFailureKind.Untrusted, false },
        { "rolled back", (c, _) => c.ServeCatalogue(c.Sign(c.CatalogueOf(3).ToJsonBytes())), Step.Update, ContentFailureKind.RolledBack, false },
        { "expired", (c, _) => c.ServeCatalogue(c.Sign(c.CatalogueOf(6, issued: SignedContent.Now.AddDays(-9), expires: SignedContent.Now.AddDays(-1)).ToJsonBytes())), Step.Update, ContentFailureKind.Expired, false },
        { "needs a newer shell", (c, _) => c.ServeCatalogue(c.Sign(CatalogueAttackTests.Edit(c, 6, j => j["minShellVersion"] = "9.0.0"))), Step.Update, ContentFailureKind.NeedsNewerShell, false },
        { "bundle missing", (c, s) => s.Plan.OnPath(c.Game.Url, Fault.NotFound, null), Step.Download, ContentFailureKind.MissingOnServer, false },
        { "bundle with other bytes", (c, s) => s.Plan.OnPath(c.Game.Url, Fault.ReplaceBody(new byte[c.Game.Zip.Length]), null), Step.Download, ContentFailureKind.InvalidContent, false },
        { "bundle cut off before a byte every time", (c, s) => s.Plan.OnPath(c.Game.Url, Fault.AbortAfter(0), null), Step.Download, ContentFailureKind.ServerUnreachable, false },
        { "bundle answer that claims more than it sends", (c, s) => s.Plan.OnPath(c.Game.Url, Fault.LongContentLength(0), null), Step.Download, ContentFailureKind.ServerError, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_carries_its_kind_to_the_hook_and_the_state(string name, object arrangeCase, Step step, ContentFailureKind kind, bool offline)
    {
        var arrange = (Arrange)arrangeCase;
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(4).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());
        // Published before the row's change, which may put its own catalogue in place of version
        // 5; the other way round, this call would overwrite it. Both come after Initialize, so the
        // shell holds version 4 by then.
        content.Publish(5);
        arrange(content, server);

        var error = await shell.Fail(step == Step.Update ? shell.System.UpdateCatalogues() : await shell.StartDownload("download"));

        var failure = Assert.IsType<ContentException>(error);
        // Written as a condition with a message, so that a failing row shows its name and the
        // whole error and not just two kinds.
        Assert.True(failure.Kind == kind, $"{name}: {failure.Kind}, expected {kind}: {failure.Message}");
        var state = shell.System.State;
        // Built from the kind and message alone, so the comparison also expects no folder and no
        // byte count, which a full disk would report.
        Assert.Equal(new ContentFailure(kind, failure.Message), state.LastFailure);
        Assert.Equal(offline, state.IsOffline);
        // Whatever the step, the shell must still hold the packaged version 4: a refused catalogue
        // does not replace it.
        Assert.Equal(4, state.ContentVersion);
        // The controllers log the exception as it renders itself: an expected failure is one line.
        Assert.Equal($"Ferry.Content.ContentException ({kind}): {failure.Message}", failure.ToString());
        Assert.DoesNotContain('\n', failure.ToString());
    }

    [Fact]
    public void An_unexpected_failure_keeps_its_stack_trace_and_cause()
    {
        ContentException failure;
        try
        {
            // Thrown and caught instead of just created, because an exception gets its stack trace
            // only when thrown; without it there would be no \"   at \" line to find.
            throw new ContentException(ContentFailureKind.Unexpected, "The lookup failed: boom", new InvalidOperationException("boom"));
        }
        catch (ContentException e)
        {
            failure = e;
        }

        Assert.Contains("System.InvalidOperationException: boom", failure.ToString(), StringComparison.Ordinal);
        Assert.Contains("   at ", failure.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_packaged_catalogue_another_trust_does_not_accept_is_skipped_with_one_line_and_no_failure()
    {
        using var other = SigningKey.Generate();
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(4).ToJsonBytes(), other));
        content.Publish(5);

        await shell.Succeed(shell.System.Initialize());
        // The second call checks that the skipped catalogue is not logged again: the log must hold
        // exactly one line after both calls and the update.
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Empty(shell.Hooked);
        var line = Assert.Single(shell.Log.Lines);
        Assert.StartsWith("Content: the packaged catalogue", line, StringComparison.Ordinal);
        Assert.Contains("skipped", line, StringComparison.Ordinal);
        // Version 5 can only have come from the server, as the packaged catalogue was version 4
        // and was skipped.
        Assert.Equal(5, shell.System.ContentVersion);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public async Task Unreachable_with_verified_content_goes_on_offline_and_a_later_success_clears_the_failure()
    {
        // The port is one that was found free, so the connection fails without any fault server
        // taking part.
        using var shell = new Shell($"http://127.0.0.1:{Loopback.FreePort()}/", content, content.Sign(content.CatalogueOf(4).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(shell.System.UpdateCatalogues());
        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(error));
        Assert.Equal(1, shell.System.State.FailureCount);

        // A successful lookup clears LastFailure, but the count stays at 1 and the shell stays
        // offline, since the server has still not been reached.
        await shell.Locate("download");
        // LastReported is blanked in the copy because it still holds the earlier failure; its kind
        // is checked on its own below.
        Assert.Equal(new ContentState(null, 1, IsOffline: true, ContentVersion: 4), shell.System.State with { LastReported = null });
        // The screen still learns what failed: the latest report outlives the success.
        Assert.Equal(ContentFailureKind.ServerUnreachable, shell.System.State.LastReported?.Kind);
    }

    /// <summary>
    /// There is neither a packaged catalogue nor a cached one, so Initialize has nothing to load
    /// and must still succeed without calling the hook.
    /// </summary>
    [Fact]
    public async Task A_first_start_with_an_empty_cache_reports_no_failure_while_the_update_brings_the_catalogue()
    {
        content.Publish(5);
        using var shell = new Shell(server.BaseUrl, content);

        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(await shell.StartDownload("download"));

        Assert.Empty(shell.Hooked);
        Assert.Null(shell.System.State.LastReported);
        Assert.Equal(5, shell.System.ContentVersion);
    }

    [Fact]
    public async Task Unreachable_with_nothing_cached_names_the_server_as_the_reason_at_every_later_step()
    {
        using var shell = new Shell($"http://127.0.0.1:{Loopback.FreePort()}/", content);
        // The empty cache alone is no failure: the update that finds no server is.
        await shell.Succeed(shell.System.Initialize());
        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(await shell.Fail(shell.System.UpdateCatalogues())));

        // With no catalogue to search, the lookup fails too, and it must give the update's reason,
        // not say that the key is unknown.
        var lookup = await shell.Fail(shell.System.LocateResources(["download"], KeyMerge.Union));

        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(lookup));
        Assert.Contains("127.0.0.1", lookup.Message, StringComparison.Ordinal);
        // Offline means going on with content already held; here there is none, so the flag stays
        // false although the server cannot be reached.
        Assert.False(shell.System.State.IsOffline);
        Assert.Equal(ContentFailureKind.ServerUnreachable, shell.System.State.LastFailure?.Kind);
    }

    [Fact]
    public async Task Nothing_new_keeps_its_exact_message_and_is_no_failure_for_the_state()
    {
        // Publish both serves version 4 and returns the catalogue to package, so the shell and the
        // server hold the same version and the update finds nothing newer.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(4));
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal(ContentException.UpdateNotAvailable, error.Message);
        Assert.Equal(ContentFailureKind.UpdateNotAvailable, ContentException.KindOf(error));
        // The whole state is compared: the call fails for its caller, yet the count stays 0 and
        // neither LastFailure nor LastReported is set.
        Assert.Equal(new ContentState(null, 0, IsOffline: false, ContentVersion: 4), shell.System.State);
    }
}
