/*
 * Runs the publish and promote commands against a local S3 server and judges the outcome from
 * outside, by fetching the stored objects with a plain HttpClient. Each test starts the server
 * first, then builds the sample content into the folder "out", then publishes that folder to a
 * prefix in the bucket. The publish helper reads the server's endpoint, so the order start, build,
 * publish has to hold. The successful runs check counts, headers and bytes; the refused ones check
 * the error text, or the kind of failure.
 */
using System.Net;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Tests.Support;

namespace Ferry.ContentTool.Tests;

/// <summary>Publishing to a real S3-compatible server on loopback, read back over plain HTTP as a CDN would.</summary>
public sealed class PublishS3Tests : IDisposable
{
    private readonly SampleContent sample = new();
    private readonly HttpClient http = new();
    /// <summary>
    /// Stays null until StartS3Async has finished, which is why Dispose uses a null-conditional
    /// call: a test skipped for want of a server is still disposed.
    /// </summary>
    private S3rverServer s3 = null!;

    public void Dispose()
    {
        s3?.Dispose();
        http.Dispose();
        sample.Dispose();
    }

    /// <summary>Started in the test itself, where a missing s3rver can skip it.</summary>
    private async Task StartS3Async() => s3 = await S3rverServer.StartAsync();

    /// <summary>
    /// Publishes whatever the last build left in "out", so a changed source has to be built again
    /// before it can show up here. A null environment means the server's own valid credentials, and
    /// the fixed Now keeps expiry independent of the real clock.
    /// </summary>
    private Task<PublishResult> PublishAsync(string target, IReadOnlyDictionary<string, string?>? environment = null, long multipart = S3Target.DefaultMultipartThreshold, TextWriter? output = null) =>
        PublishCommand.RunAsync(
            new PublishOptions(sample.Out("out"), target, sample.KeyPath, sample.TrustPath, s3.Endpoint, Environment: environment ?? S3rverServer.Credentials, Now: SampleContent.Now, MultipartThreshold: multipart),
            output ?? TextWriter.Null,
            CancellationToken.None);

    /// <summary>
    /// The skippable attribute matters: a skip is raised as an exception from inside the test, and
    /// a plain Fact would report that as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Bundles_go_up_in_parts_with_their_headers_and_a_republish_sends_only_what_changed()
    {
        await StartS3Async();
        var built = await sample.BuildAsync("out");
        var output = new StringWriter();

        // Every bundle past one MiB goes up as a multipart upload.
        var first = await PublishAsync($"s3://{S3rverServer.Bucket}/game", multipart: 1 << 20, output: output);

        // The target was empty, so this is version 1 and both bundles, game and art, are sent with
        // none skipped. Art holds 3 MiB of random noise that hardly compresses, so at least that
        // bundle is over the 1,048,576 byte threshold.
        Assert.Equal((1L, 2, 0), (first.Version, first.Uploaded, first.Skipped));
        // Object names are resolved relative to this address, so it has to end in a slash;
        // otherwise Uri would replace "game" instead of appending to it.
        var baseUrl = new Uri(s3.PublicUrl("game"));
        using (var catalogue = await http.GetAsync(new Uri(baseUrl, ContentFolder.CatalogueFileName)))
        {
            Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
            // The catalogue keeps one name across versions, so caches must revalidate it before
            // reuse or players would go on seeing the old version.
            Assert.Equal("no-cache", catalogue.Headers.CacheControl?.ToString() ?? string.Join(",", catalogue.Content.Headers.GetValues("Cache-Control")));
            Assert.Equal("application/json", catalogue.Content.Headers.ContentType!.MediaType);
            Assert.Equal(await File.ReadAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out"))), await catalogue.Content.ReadAsByteArrayAsync());
        }

        foreach (var bundle in built.Bundles)
        {
            using var response = await http.GetAsync(new Uri(baseUrl, bundle.FileName));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // A bundle can be cached for a year (365 × 86,400 = 31,536,000 seconds) because
            // changed content gets a new file name, so a cached copy cannot go stale.
            Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl!.ToString());
            Assert.Equal("application/zip", response.Content.Headers.ContentType!.MediaType);
            Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(sample.Out("out"), bundle.FileName)), await response.Content.ReadAsByteArrayAsync());
        }

        // Only the art bundle contains this file. The game bundle depends on art but its own bytes
        // stay the same, so the next publish can skip it.
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        var second = await sample.BuildAsync("out");
        var again = await PublishAsync($"s3://{S3rverServer.Bucket}/game");

        // Version 2 follows the live version 1; art is uploaded and game is skipped.
        Assert.Equal((2L, 1, 1), (again.Version, again.Uploaded, again.Skipped));
        var art = second.Bundles.Single(b => b.Id == "art");
        // The byte count covers the art bundle and its chunks file, and leaves out the catalogue,
        // which is written as well.
        Assert.Equal(art.Length + art.Chunks!.Length, again.UploadedBytes);
        var live = await http.GetByteArrayAsync(new Uri(baseUrl, ContentFolder.CatalogueFileName));
        // The live file is a signed envelope whose "payload" is base64 text, so the version is
        // visible only after decoding. The search text has no space after the colon and relies on
        // compact JSON.
        Assert.Contains("\"version\":2", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(System.Text.Json.JsonDocument.Parse(live).RootElement.GetProperty("payload").GetString()!)));
    }

    [SkippableFact]
    public async Task Promote_copies_a_channel_s_bundles_inside_the_store_and_its_catalogue_goes_live_with_its_headers()
    {
        await StartS3Async();
        var built = await sample.BuildAsync("out");
        await PublishAsync($"s3://{S3rverServer.Bucket}/game/beta");

        // Promote gets the common root and two channel names, and works on game/beta and
        // game/stable below it. It is given no local content folder, so the bundles can come only
        // from the store.
        var promoted = await PromoteCommand.RunAsync(
            new PromoteOptions("beta", "stable", new TargetAccess($"s3://{S3rverServer.Bucket}/game", sample.KeyPath, sample.TrustPath, s3.Endpoint, S3rverServer.Credentials, SampleContent.Now)),
            TextWriter.Null,
            CancellationToken.None);

        // Stable has its own version count: nothing was live there, so it starts at 1 and needs
        // both bundles.
        Assert.Equal((1L, 2), (promoted.Version, promoted.Uploaded));
        var stable = new Uri(s3.PublicUrl("game/stable"));
        foreach (var bundle in built.Bundles)
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(sample.Out("out"), bundle.FileName)), await http.GetByteArrayAsync(new Uri(stable, bundle.FileName)));
        using (var catalogue = await http.GetAsync(new Uri(stable, ContentFolder.CatalogueFileName)))
        {
            Assert.Equal("no-cache", catalogue.Headers.CacheControl?.ToString());
            Assert.Equal("application/json", catalogue.Content.Headers.ContentType!.MediaType);
        }

        // Reads the channel back with the trust file, to check what the promoted catalogue says
        // about itself as well as how it is served.
        var live = await s3.ReadTargetAsync($"s3://{S3rverServer.Bucket}/game/stable", sample.TrustPath);
        Assert.Equal(("stable", 1L), (live.Live!.Catalogue.Channel, live.Live.Catalogue.Version));
    }

    /// <summary>
    /// The first string selects a case in the test below and the second is text its error must
    /// contain. A name the test does not recognise falls through to valid credentials, so keep the
    /// two in step.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no credentials", "no AWS credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY" },
        { "wrong credentials", "the credentials were refused" },
        { "no such bucket", "the bucket 'missing-bucket' does not exist" },
        { "half the credentials", "AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY must be set together" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_store_that_cannot_be_published_to_is_named_in_one_line(string refusal, string expected)
    {
        await StartS3Async();
        await sample.BuildAsync("out");
        // Only a path: nothing is created there, so credential lookups directed to it find no
        // file.
        var nowhere = sample.Folder.File("no-aws-files");
        // The first case also redirects HOME and turns off the EC2 metadata lookup, so that
        // credentials belonging to the machine running the test cannot make the publish succeed.
        // The half case sets the key id without the secret.
        var environment = refusal switch
        {
            "no credentials" => new Dictionary<string, string?> { ["AWS_SHARED_CREDENTIALS_FILE"] = nowhere, ["AWS_CONFIG_FILE"] = nowhere, ["HOME"] = nowhere, ["AWS_EC2_METADATA_DISABLED"] = "true" },
            "wrong credentials" => new Dictionary<string, string?> { ["AWS_ACCESS_KEY_ID"] = "NOT-A-KEY", ["AWS_SECRET_ACCESS_KEY"] = "not-the-secret" },
            "half the credentials" => new Dictionary<string, string?> { ["AWS_ACCESS_KEY_ID"] = "S3RVER" },
            _ => S3rverServer.Credentials,
        };
        var bucket = refusal == "no such bucket" ? "missing-bucket" : S3rverServer.Bucket;

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync($"s3://{bucket}/game", environment));

        Assert.Contains(expected, fault.Message);
        Assert.StartsWith($"s3://{bucket}/game", fault.Message);
        Assert.DoesNotContain('\n', fault.Message);
        // Looks in the bucket that does exist, in every case, to show that the refused publish
        // left no catalogue there.
        using var response = await http.GetAsync(new Uri(new Uri(s3.PublicUrl("game")), ContentFolder.CatalogueFileName));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [SkippableFact]
    public async Task A_live_catalogue_above_the_shell_s_size_limit_is_refused_from_its_length_without_reading_it()
    {
        await StartS3Async();
        await sample.BuildAsync("out");
        var target = $"s3://{S3rverServer.Bucket}/game";
        await PublishAsync(target);
        // One byte over the limit, the smallest size that must be refused.
        var huge = new byte[Ferry.Content.SignedEnvelope.DefaultMaxBytes + 1];
        // Written straight to the store, since the publish command would not produce such a
        // catalogue. The bytes are all zero and not an envelope, so an error about size shows that
        // the length was checked before the content was parsed.
        await using (var store = S3Target.Open(target, s3.Endpoint, S3rverServer.Credentials))
            await store.WriteAsync(ContentFolder.CatalogueFileName, huge, ObjectHeaders.Catalogue, CancellationToken.None);

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync(target));

        Assert.Equal(ToolFailure.TooLarge, fault.Kind);
        Assert.Contains($"{target}/catalogue.json: {huge.Length} bytes ({Sizes.Format(huge.Length)}), more than the {Ferry.Content.SignedEnvelope.DefaultMaxBytes} bytes ({Sizes.Format(Ferry.Content.SignedEnvelope.DefaultMaxBytes)}) a shell takes", fault.Message);
    }
}
