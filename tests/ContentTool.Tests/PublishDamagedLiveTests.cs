/*
 * Publishes two good versions, damages the live catalogue and then publishes again, on an S3
 * server and in a plain folder. PublishTwoVersionsAsync leaves versions 1 and 2 in the history,
 * which is where the next publish gets its number from. The folder tests cut the file directly,
 * while CutLiveCatalogueAsync breaks off a real upload through a relay. The refusal cases check
 * that the damaged bytes stay as they were.
 */
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Tests.Support;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// A target whose live catalogue is damaged (cut by an upload killed in the middle, as a store
/// that writes uploads in place keeps it): a publish replaces it with a version above every one
/// of the history, so nothing that was live is replaced by a lower version, and refuses where it
/// cannot know that.
/// </summary>
public sealed class PublishDamagedLiveTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    /// <summary>
    /// Endpoint and credentials are passed just for an S3 target; a folder target gets null for
    /// both. No version is given, so publish chooses the number itself, and a rollout of 1 means
    /// all installs.
    /// </summary>
    private Task<PublishResult> PublishAsync(string target, S3rverServer? s3 = null, TextWriter? output = null, double rollout = 1) =>
        PublishCommand.RunAsync(
            new PublishOptions(sample.Out("out"), target, sample.KeyPath, sample.TrustPath, s3?.Endpoint, Environment: s3 is null ? null : S3rverServer.Credentials, Now: SampleContent.Now, Rollout: rollout),
            output ?? TextWriter.Null,
            CancellationToken.None);

    /// <summary>Versions 1 and 2 published to <paramref name="target"/>; the content folder then holds version 2's content.</summary>
    private async Task PublishTwoVersionsAsync(string target, S3rverServer? s3 = null)
    {
        await sample.BuildAsync("out");
        await PublishAsync(target, s3);
        // Changes the content between the two builds, so that version 2 is not a mere repeat of
        // version 1.
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        await sample.BuildAsync("out");
        await PublishAsync(target, s3);
    }

    [SkippableFact]
    public async Task On_s3_a_catalogue_cut_by_a_killed_upload_is_replaced_by_a_version_above_the_history()
    {
        using var s3 = await S3rverServer.StartAsync();
        var target = $"s3://{S3rverServer.Bucket}/game";
        await PublishTwoVersionsAsync(target, s3);
        await CutLiveCatalogueAsync(s3, target);
        // Confirms that the set-up worked before the publish under test: the catalogue must read
        // as damaged, not as missing or valid.
        var damaged = await Assert.ThrowsAsync<ToolException>(() => s3.ReadTargetAsync(target, sample.TrustPath));
        Assert.Equal(ToolFailure.DamagedObject, damaged.Kind);

        var output = new StringWriter();
        var rerun = await PublishAsync(target, s3, output);

        // The history ends at 2 and the damaged catalogue's own number cannot be read, so the new
        // version is 2 + 1 = 3.
        Assert.Equal(3, rerun.Version);
        Assert.Contains("catalogue.json is damaged at the store", output.ToString());
        Assert.Contains("publishing above version 2, the newest under history/, to replace it", output.ToString());
        var live = await s3.ReadTargetAsync(target, sample.TrustPath);
        Assert.Equal((3L, null), (live.Live!.Catalogue.Version, live.LiveDamage));
    }

    [Fact]
    public async Task In_a_folder_a_catalogue_that_is_not_a_whole_envelope_is_replaced_by_a_version_above_the_history()
    {
        await PublishTwoVersionsAsync(Site);
        var path = ContentFolder.CataloguePath(Site);
        var whole = await File.ReadAllBytesAsync(path);
        // The first half of the signed file is cut-off JSON, so it cannot be parsed as an envelope
        // at all.
        await File.WriteAllBytesAsync(path, whole[..(whole.Length / 2)]);
        var output = new StringWriter();

        var rerun = await PublishAsync(Site, output: output);

        Assert.Equal(3, rerun.Version);
        Assert.Contains($"the live catalogue is damaged: its {whole.Length / 2} bytes are not a whole signed envelope; publishing above version 2", output.ToString());
        Assert.Equal(3, ContentFolder.ReadUnverified(Site).Version);
    }

    /// <summary>
    /// The first string selects the set-up in the test below; the second is a piece of the message
    /// expected for it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no history", "and history/ holds no catalogue the trust file accepts to take its version from; refusing to publish over it" },
        { "staged", "publish a version in full to replace it before a staged one" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_damaged_catalogue_the_publish_cannot_safely_replace_is_refused_and_left_as_it_was(string refusal, string expected)
    {
        await PublishTwoVersionsAsync(Site);
        var path = ContentFolder.CataloguePath(Site);
        var whole = await File.ReadAllBytesAsync(path);
        await File.WriteAllBytesAsync(path, whole[..(whole.Length / 2)]);
        // Without the history there is no known version to go above. The staged case keeps its
        // history, so there the rollout of 0.5 is the one thing that causes the refusal.
        if (refusal == "no history")
            Directory.Delete(Path.Combine(Site, TargetCatalogue.HistoryFolder), recursive: true);

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync(Site, rollout: refusal == "staged" ? 0.5 : 1));

        Assert.Contains(expected, fault.Message);
        Assert.Equal(whole[..(whole.Length / 2)], await File.ReadAllBytesAsync(path));
    }

    /// <summary>
    /// An upload of catalogue.json cut in the middle of its body, the way a publish killed during
    /// it used to leave the store: half the bytes in place, the old checksum recorded for them.
    /// </summary>
    private async Task CutLiveCatalogueAsync(S3rverServer s3, string target)
    {
        var bytes = await File.ReadAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out")));
        // Holds the upload of the catalogue alone. The slash before the name keeps out objects
        // whose names merely end the same way.
        using var relay = new HoldingRelay(s3.Endpoint, (method, path) => method == "PUT" && path.EndsWith("/" + ContentFolder.CatalogueFileName, StringComparison.Ordinal));
        await using var cutter = S3Target.Open(target, relay.Endpoint, S3rverServer.Credentials);
        using var stop = new CancellationTokenSource();
        // Three copies make the cut recognisable by its length. If the catalogue has 1000 bytes,
        // the body has 3000 and 1500 arrive, which is neither a whole catalogue nor half of one,
        // so the wait below cannot take the old object for the cut one.
        byte[] body = [.. bytes, .. bytes, .. bytes];
        var upload = cutter.WriteAsync(ContentFolder.CatalogueFileName, body, ObjectHeaders.Catalogue, stop.Token);
        await relay.Held.WaitAsync(TimeSpan.FromSeconds(60));
        // Looks at the store directly, since requests through the relay are part of what is being
        // broken.
        await using var store = S3Target.Open(target, s3.Endpoint, S3rverServer.Credentials);
        // Polls up to 200 times with 25 ms between, about five seconds, and stops early once half
        // the body is stored. Running out is not an error here; the assert at the end decides.
        for (var i = 0; i < 200 && await store.LengthAsync(ContentFolder.CatalogueFileName, CancellationToken.None) != body.Length / 2; i++)
            await Task.Delay(25);
        await stop.CancelAsync();
        // Closes the relay now so that the held upload cannot finish. The using declaration
        // disposes it again at the end, so Dispose has to tolerate a second call.
        relay.Dispose();
        // Either the cancellation or the broken connection may surface first, so any exception
        // type is accepted. Awaiting the upload also makes sure it has ended before the final
        // length check.
        await Assert.ThrowsAnyAsync<Exception>(() => upload);
        Assert.Equal(body.Length / 2, await store.LengthAsync(ContentFolder.CatalogueFileName, CancellationToken.None));
    }
}
