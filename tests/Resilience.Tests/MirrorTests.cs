using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Two addresses serving the same content: when the first fails, the shell goes on with the second
/// for what is left and keeps asking it first; whatever an address serves gets the same checks.
/// </summary>
public sealed class MirrorTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 600 * 1024);
    private FaultyContentServer first = null!;
    private FaultyContentServer second = null!;

    public async Task InitializeAsync()
    {
        first = await FaultyContentServer.StartAsync(content.ServerFolder);
        second = await FaultyContentServer.StartAsync(content.ServerFolder);
    }

    public async Task DisposeAsync()
    {
        await first.DisposeAsync();
        await second.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task With_the_first_mirror_stopped_mid_download_the_shell_completes_from_the_second_and_keeps_asking_it()
    {
        using var shell = new Shell(first.BaseUrl, content, content.Sign(content.CatalogueOf(4).ToJsonBytes()), s => s with { Mirrors = [second.BaseUrl] });
        await shell.Succeed(shell.System.Initialize());
        content.Publish(5);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // From here the first address breaks off the game bundle after 100 KB, as a server that stops
        // mid-download. Only that path: a cut answer for the small bundle beside it, raced against the
        // game's request, could move the shell to the second address before the first is asked for the game.
        first.Plan.OnPath(content.Game.Url, Fault.AbortAfter(100_000), times: null);

        await shell.Succeed(await shell.StartDownload("download"));

        Assert.NotEmpty(first.RequestsFor(content.Game.Url));
        Assert.NotEmpty(second.RequestsFor(content.Game.Url));
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Empty(shell.Hooked);

        // The second is asked first now; nothing new there may be a mirror that lags, so the first is asked for its catalogue too.
        var askedFirst = first.Requests.Count;
        var askedSecond = second.Requests.Count;
        await shell.Fail(shell.System.UpdateCatalogues());
        Assert.Equal(askedSecond + 1, second.Requests.Count);
        Assert.Equal(askedFirst + 1, first.Requests.Count);
        Assert.Contains(second.RequestsFor("/catalogue.json")[^1].Status, new[] { 200, 304 });
        Assert.Contains(first.RequestsFor("/catalogue.json")[^1].Status, new[] { 200, 304 });
    }

    [Fact]
    public async Task A_mirror_that_serves_other_bytes_is_caught_by_the_hash_and_skipped()
    {
        using var shell = new Shell(first.BaseUrl, content, content.Publish(5), s => s with { Mirrors = [second.BaseUrl] });
        await shell.Succeed(shell.System.Initialize());
        first.Plan.OnPath(content.Game.Url, Fault.ReplaceBody(new byte[content.Game.Zip.Length]), times: null);

        await shell.Succeed(await shell.StartDownload("download"));

        Assert.Single(second.RequestsFor(content.Game.Url));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    /// <summary>What the first address serves in place of the current catalogue.</summary>
    public enum StaleMirror
    {
        /// <summary>The catalogue the shell already holds, as a mirror that lags.</summary>
        HeldCatalogue,

        /// <summary>A newer catalogue of another channel.</summary>
        OtherChannel,

        /// <summary>A catalogue by a key it introduces with a key document that is no key document.</summary>
        BadKeyDocument,
    }

    [Theory]
    [InlineData(StaleMirror.HeldCatalogue)]
    [InlineData(StaleMirror.OtherChannel)]
    [InlineData(StaleMirror.BadKeyDocument)]
    public async Task A_catalogue_the_first_mirror_offers_that_is_not_taken_moves_the_check_on_to_the_next(StaleMirror stale)
    {
        var held = content.Sign(content.CatalogueOf(5).ToJsonBytes());
        using var shell = new Shell(first.BaseUrl, content, held, s => s with { Mirrors = [second.BaseUrl] });
        await shell.Succeed(shell.System.Initialize());
        content.Publish(6);
        using var stranger = SigningKey.Generate();
        var offered = stale switch
        {
            StaleMirror.HeldCatalogue => held,
            StaleMirror.OtherChannel => content.Sign(content.CatalogueOf(7, channel: "beta").ToJsonBytes()),
            _ => content.Sign(content.CatalogueOf(7).ToJsonBytes(), stranger),
        };
        first.Plan.OnPath("/catalogue.json", Fault.ReplaceBody(offered), times: null);
        first.Plan.OnPath("/keys/1.json", Fault.HtmlPage, times: null);

        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(6, shell.System.ContentVersion);
        Assert.NotEmpty(first.RequestsFor("/catalogue.json"));
        // The address that had the catalogue to take is asked first from now on.
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.NotEmpty(second.RequestsFor(content.Game.Url));
        Assert.Empty(first.RequestsFor(content.Game.Url));
    }
}
