using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>The Player takes published content where studios host it: a bucket read over plain HTTP, and nginx in front of a published folder.</summary>
public sealed class PublishedContentPlayerTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly PublishedSample sample = new();

    public void Dispose() => sample.Dispose();

    [SkippableFact]
    public async Task A_player_reaches_Level1_from_content_published_to_s3()
    {
        using var s3 = await S3rverServer.StartAsync();
        await sample.BuildAsync();
        await PublishCommand.RunAsync(
            new PublishOptions(sample.Out, $"s3://{S3rverServer.Bucket}/game", sample.KeyPath, sample.TrustPath, s3.Endpoint, Environment: S3rverServer.Credentials),
            TextWriter.Null,
            CancellationToken.None);

        var (code, errors) = await PlayerRun.RunAsync(s3.PublicUrl("game"), sample.File("cache"), sample.TrustPath, sample.Script, Limit);

        Assert.True(code == 0, $"exit {code}: {errors}");
    }

    [SkippableFact]
    public async Task From_nginx_a_player_updates_to_the_next_publish_downloading_only_the_changed_bundle()
    {
        var site = sample.File("site");
        Directory.CreateDirectory(site);
        using var nginx = new NginxServer(site);
        var first = await sample.BuildAsync();
        await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath), TextWriter.Null, CancellationToken.None);

        var (code, errors) = await PlayerRun.RunAsync(nginx.BaseUrl, sample.File("cache"), sample.TrustPath, sample.Script, Limit);
        Assert.True(code == 0, $"exit {code}: {errors}");

        sample.ChangeCredits();
        var second = await sample.BuildAsync();
        var published = await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath), TextWriter.Null, CancellationToken.None);
        var requestsBefore = nginx.AccessLog.Count;

        (code, errors) = await PlayerRun.RunAsync(nginx.BaseUrl, sample.File("cache"), sample.TrustPath, sample.Script, Limit);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(1, published.Uploaded);
        var changed = second.Bundles.Single(b => b.Id == "assets");
        Assert.NotEqual(first.Bundles.Single(b => b.Id == "assets").Sha256, changed.Sha256);
        // nginx writes a line once its response is out, which may be a moment after the Player read it.
        await nginx.LogLinesFor("/" + changed.FileName, 1);
        var bundleRequests = nginx.AccessLog.Skip(requestsBefore).Where(l => l.StartsWith("/bundles/", StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).Distinct().ToList();
        Assert.True(bundleRequests.SequenceEqual(["/" + changed.FileName]), string.Join("\n", nginx.AccessLog));
        Assert.Equal(2, ContentFolder.ReadUnverified(site).Version);
    }
}
