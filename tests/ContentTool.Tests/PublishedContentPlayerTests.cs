/*
 * Publishes the sample, then starts the Player against the public URL and judges it by its exit
 * code, its log and the requests the web server saw. The S3 test uploads to a bucket, while the
 * nginx tests publish into a local folder that nginx serves. What a Player keeps between runs
 * lives in the cache folder it is given: the update test uses one folder for both runs, and the
 * staged test gives each install its own.
 */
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
        // The folder nginx serves is also the publish target, so it is created before the server
        // starts and no upload step lies between.
        using var nginx = new NginxServer(site);
        var first = await sample.BuildAsync();
        await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath), TextWriter.Null, CancellationToken.None);

        var (code, errors) = await PlayerRun.RunAsync(nginx.BaseUrl, sample.File("cache"), sample.TrustPath, sample.Script, Limit);
        Assert.True(code == 0, $"exit {code}: {errors}");

        sample.ChangeCredits();
        var second = await sample.BuildAsync();
        var published = await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath), TextWriter.Null, CancellationToken.None);
        // nginx's ETag is the modification second and the length: a catalogue of the same length
        // published within the same second as the first would be answered with a 304.
        File.SetLastWriteTimeUtc(Path.Combine(site, "catalogue.json"), DateTime.UtcNow.AddSeconds(2));
        // Marks where the second run's requests begin; the first run fetched bundles too and would
        // otherwise be counted.
        var requestsBefore = nginx.AccessLog.Count;

        (code, errors) = await PlayerRun.RunAsync(nginx.BaseUrl, sample.File("cache"), sample.TrustPath, sample.Script, Limit);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(1, published.Uploaded);
        var changed = second.Bundles.Single(b => b.Id == "assets");
        Assert.NotEqual(first.Bundles.Single(b => b.Id == "assets").Sha256, changed.Sha256);
        // nginx writes a line once its response is out, which may be a moment after the Player read it.
        await nginx.LogLinesFor("/" + changed.FileName, 1);
        // A log line starts with the request path. Keeping only .zip paths under /bundles/ leaves
        // other files out, and Distinct folds repeated requests for one bundle, so the check is on
        // which bundles were fetched, not how often.
        var bundleRequests = nginx.AccessLog.Skip(requestsBefore).Where(l => l.StartsWith("/bundles/", StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).Where(u => u.EndsWith(".zip", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(bundleRequests.SequenceEqual(["/" + changed.FileName]), string.Join("\n", nginx.AccessLog));
        Assert.Equal(2, ContentFolder.ReadUnverified(site).Version);
    }

    [SkippableFact]
    public async Task During_a_staged_publish_an_install_inside_the_fraction_opens_the_new_version_and_one_outside_the_previous()
    {
        var site = sample.File("site");
        Directory.CreateDirectory(site);
        using var nginx = new NginxServer(site);
        await sample.BuildAsync();
        await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath), TextWriter.Null, CancellationToken.None);
        sample.ChangeCredits();
        await sample.BuildAsync();
        var staged = await PublishCommand.RunAsync(new PublishOptions(sample.Out, site, sample.KeyPath, sample.TrustPath, Rollout: 0.5), TextWriter.Null, CancellationToken.None);

        // The staged publish is version 2 here, so the inside install must report v2 and the
        // outside one v1.
        foreach (var (inside, expected) in new[] { (true, staged.Version), (false, staged.Version - 1) })
        {
            var cache = sample.File(inside ? "cache-inside" : "cache-outside");
            Directory.CreateDirectory(cache);
            // Written before the Player starts, so that it finds an identity already placed: [0,
            // 0.5) is inside a rollout of 0.5, [0.5, 1) outside.
            await File.WriteAllTextAsync(Path.Combine(cache, "install.id"), InstallIdAt(staged.Version, inside ? 0.0 : 0.5, inside ? 0.5 : 1.0));
            var log = sample.File(inside ? "inside.log" : "outside.log");

            var (code, errors) = await PlayerRun.RunAsync(nginx.BaseUrl, cache, sample.TrustPath, sample.Script, Limit, log);

            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.Contains($"Level1 started (content v{expected})", await File.ReadAllTextAsync(log));
        }
    }

    /// <summary>
    /// An install id whose place for <paramref name="version"/> lies in [from, to): the first 53 bits
    /// of SHA-256 over "id/version", the way installs place themselves in a rollout.
    /// </summary>
    private static string InstallIdAt(long version, double from, double to)
    {
        // The ids come from hashing a counter, so every run tries the same ones in the same order.
        // A range of one half is hit after about two tries on average.
        for (var n = 0; n < 10_000; n++)
        {
            var id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(n)))[..32];
            var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"{id}/{version}"));
            // Dropping 11 of the 64 bits leaves 53, which a double holds exactly, so place is at
            // least 0 and below 1. A digest starting with byte 0x80 and then zeros gives 2^52 /
            // 2^53 = 0.5, outside a rollout of 0.5.
            var place = (System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest) >> 11) / (double)(1UL << 53);
            if (place >= from && place < to)
                return id;
        }

        // An empty range, where both bounds are equal, ends here as well.
        throw new InvalidOperationException("no install id found in the range");
    }
}
