using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Tests.Support;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// The publish process killed in the middle of the request that makes its catalogue live, the
/// moment the store has half of what it was sent: what is live is still a complete catalogue
/// that the tool reads back whole and a new install plays, and a rerun completes the version.
/// </summary>
public sealed class PublishGoLiveKillTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public async Task Killed_while_its_catalogue_goes_live_a_publish_leaves_a_whole_catalogue_live_and_a_rerun_completes_it()
    {
        using var s3 = await S3rverServer.StartAsync();
        using var sample = new PublishedSample();
        var target = $"s3://{S3rverServer.Bucket}/game";
        await sample.BuildAsync();
        await PublishAsync(sample, s3, target);
        sample.ChangeCredits();
        await sample.BuildAsync();

        var lines = new List<string>();
        using (var relay = new HoldingRelay(s3.Endpoint, (method, path) => method == "PUT" && path == $"/{S3rverServer.Bucket}/game/{ContentFolder.CatalogueFileName}"))
        using (var publish = PublishProcess.Start(sample, relay.Endpoint, target, lines))
        {
            var held = await Task.WhenAny(relay.Held, publish.WaitForExitAsync()).WaitAsync(Limit);
            Assert.True(held == relay.Held, $"the publish ended without making its catalogue live:\n{string.Join("\n", PublishProcess.Snapshot(lines))}");
            publish.Kill(entireProcessTree: true);
            await publish.WaitForExitAsync();
        }

        var live = (await s3.ReadTargetAsync(target, sample.TrustPath)).Live!;
        Assert.True(live.Catalogue.Version is 1 or 2, $"version {live.Catalogue.Version} is live");
        var (code, errors) = await PlayerRun.RunAsync(s3.PublicUrl("game"), sample.File("fresh-cache"), sample.TrustPath, sample.Script, Limit);
        Assert.True(code == 0, $"after the kill a new install ended with {code}: {errors}");

        var rerun = await PublishAsync(sample, s3, target);

        // history/2.json was placed before the kill: a rerun over version 1 goes above it, and one
        // over a complete version 2 finds its content live already and publishes nothing.
        Assert.Equal(live.Catalogue.Version == 1 ? 3 : 2, rerun.Version);
        var after = (await s3.ReadTargetAsync(target, sample.TrustPath)).Live!;
        Assert.Equal(rerun.Version, after.Catalogue.Version);
        Assert.Equal(ContentFolder.ReadUnverified(sample.Out).Bundles.Select(b => b.Sha256), after.Catalogue.Bundles.Select(b => b.Sha256));
        var (last, lastErrors) = await PlayerRun.RunAsync(s3.PublicUrl("game"), sample.File("second-cache"), sample.TrustPath, sample.Script, Limit);
        Assert.True(last == 0, $"after the rerun a new install ended with {last}: {lastErrors}");
    }

    private static Task<PublishResult> PublishAsync(PublishedSample sample, S3rverServer s3, string target) =>
        PublishCommand.RunAsync(new PublishOptions(sample.Out, target, sample.KeyPath, sample.TrustPath, s3.Endpoint, Environment: S3rverServer.Credentials), TextWriter.Null, CancellationToken.None);
}
