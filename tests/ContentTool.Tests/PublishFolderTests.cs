/*
 * Runs the publish, rollback, promote and verify commands in process against a plain folder as the
 * target, then reads that folder back to check what is live. A typical test builds the sample into
 * the "out" folder, publishes it to Site, changes a source file, builds again and publishes again.
 * A publish sends what the last build left in "out", so a source change has no effect until the
 * next build. All helpers work on the one SampleContent of the test, whose key and trust file sign
 * and check the catalogues.
 */
using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so every case, each theory row included, starts
/// with its own sample and an unpublished Site.
/// </summary>
public sealed class PublishFolderTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    /// <summary>
    /// A null version or keep goes to the command as null, so the command picks the version: 1 on
    /// an empty target, otherwise one above the live version. It has no rollout parameter, which is
    /// why the staged tests build their own options.
    /// </summary>
    private Task<PublishResult> PublishAsync(string outName, string? site = null, long? version = null, int? keep = null, TextWriter? output = null) =>
        PublishCommand.RunAsync(new PublishOptions(sample.Out(outName), site ?? Site, sample.KeyPath, sample.TrustPath, Version: version, Keep: keep, Now: SampleContent.Now), output ?? TextWriter.Null, CancellationToken.None);

    /// <summary>
    /// Writes the same text on each call, so only the first call in a test makes a difference. The
    /// file belongs to the art bundle; the game bundle keeps its hash and name.
    /// </summary>
    private void ChangeWords() => sample.Folder.Write("src/art/words.txt", "changed words\n");

    [Fact]
    public async Task A_republish_uploads_only_the_changed_bundle_and_keep_1_prunes_what_only_the_old_version_named()
    {
        // The returned catalogue is kept because the second build writes to the same folder, and
        // the old bundle names are needed later to check pruning.
        var first = await sample.BuildAsync("out");
        var published = await PublishAsync("out");

        Assert.Equal((1L, 2, 0), (published.Version, published.Uploaded, published.Skipped));
        // Equal bytes show that publish sent the built catalogue as it was instead of signing it
        // again.
        Assert.Equal(await File.ReadAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out"))), await File.ReadAllBytesAsync(ContentFolder.CataloguePath(Site)));
        Assert.True(File.Exists(Path.Combine(Site, "history", "1.json")));

        ChangeWords();
        var second = await sample.BuildAsync("out");
        var output = new StringWriter();
        var republished = await PublishAsync("out", keep: 1, output: output);

        var oldArt = first.Bundles.Single(b => b.Id == "art");
        var newArt = second.Bundles.Single(b => b.Id == "art");
        // The new art bundle is uploaded, the unchanged game bundle skipped and the old art bundle
        // pruned. Pruned is 1 although two files go, the bundle and its chunk index, so it counts
        // bundles.
        Assert.Equal((2L, 1, 1, 1), (republished.Version, republished.Uploaded, republished.Skipped, republished.Pruned));
        // The byte count covers the bundle and its chunk index; the catalogue is not part of it.
        Assert.Equal(newArt.Length + newArt.Chunks!.Length, republished.UploadedBytes);
        Assert.False(File.Exists(Path.Combine(Site, oldArt.FileName)));
        // The index lies beside its bundle under a name made from the bundle's file name and the
        // index's own hash, so pruning has to remove it as well as the bundle.
        Assert.False(File.Exists(Path.Combine(Site, Ferry.Content.ChunkIndex.UrlBeside(oldArt.FileName, oldArt.Chunks!.Sha256))));
        Assert.True(File.Exists(Path.Combine(Site, Ferry.Content.ChunkIndex.UrlBeside(newArt.FileName, newArt.Chunks.Sha256))));
        Assert.True(File.Exists(Path.Combine(Site, newArt.FileName)));
        // Version 2 still names the game bundle, so pruning version 1 must leave it.
        Assert.True(File.Exists(Path.Combine(Site, first.Bundles.Single(b => b.Id == "game").FileName)));
        Assert.Equal(["2.json"], Directory.GetFiles(Path.Combine(Site, "history")).Select(Path.GetFileName));
        Assert.Contains("version 1 is live", output.ToString());
        Assert.Contains($"uploaded 1 bundles ({newArt.Length + newArt.Chunks.Length} bytes", output.ToString());
        Assert.Contains("skipped  bundle game", output.ToString());

        // Verify takes its clock as an argument, here one day after the time of the publish, so
        // the result does not hang on when the test runs.
        var verify = await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(1), CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
        Assert.StartsWith("OK: ferry.sample/stable catalogue version 2", verify.Summary);
    }

    [Fact]
    public async Task Catalogues_of_the_earlier_envelope_form_are_read_and_what_the_tool_writes_is_the_standard_form()
    {
        await sample.BuildAsync("out");
        ToEarlierForm(ContentFolder.CataloguePath(sample.Out("out")));

        // Built by an earlier tool: signed again rather than sent as it is.
        await PublishAsync("out");
        Assert.Equal(EnvelopeForm.Dsse, LiveForm());

        // Live from an earlier tool: read as version 1, and the next version is written in the standard form.
        ToEarlierForm(ContentFolder.CataloguePath(Site));
        // The first publish already placed history/1.json in the standard form, so the copy needs
        // overwrite. After it, the live catalogue and its history entry are the same earlier-form
        // bytes.
        File.Copy(ContentFolder.CataloguePath(Site), Path.Combine(Site, "history", "1.json"), overwrite: true);
        ChangeWords();
        await sample.BuildAsync("out");
        var output = new StringWriter();
        var republished = await PublishAsync("out", output: output);

        Assert.Equal(2, republished.Version);
        Assert.Contains("version 1 is live", output.ToString());
        Assert.Equal(EnvelopeForm.Dsse, LiveForm());
        Assert.True((await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(1), CancellationToken.None)).Ok);
    }

    private EnvelopeForm LiveForm() => SignedEnvelope.Parse(File.ReadAllBytes(ContentFolder.CataloguePath(Site)), "live").Form;

    /// <summary>Signs the catalogue at <paramref name="path"/> again, as the tool did before the standard form.</summary>
    private void ToEarlierForm(string path)
    {
        // Only the envelope changes: the payload is opened under a trust store holding just the
        // sample's key, and the same payload bytes are signed again with that key.
        using var key = SigningKey.Load(sample.KeyPath);
        var payload = SignedEnvelope.OpenVerified(File.ReadAllBytes(path), new TrustStore([key.ToTrustedKey()]), SignedEnvelope.CataloguePayloadType, path);
        File.WriteAllBytes(path, Ferry.TestSupport.EarlierEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, key));
        // Guards the helper itself. If it wrote the standard form, the tests would pass without
        // ever reading an earlier one.
        Assert.Equal(EnvelopeForm.FerrySig1, SignedEnvelope.Parse(File.ReadAllBytes(path), path).Form);
    }

    [Fact]
    public async Task Keep_2_keeps_the_bundles_of_the_previous_version_for_a_rollback_which_republishes_them_higher()
    {
        var first = await sample.BuildAsync("out");
        await PublishAsync("out");
        ChangeWords();
        await sample.BuildAsync("out");
        // With keep at 2, versions 1 and 2 both hold their bundles, so the rollback still finds
        // the old art bundle in the target.
        await PublishAsync("out", keep: 2);

        var rolled = await RollbackCommand.RunAsync(new RollbackOptions(new TargetAccess(Site, sample.KeyPath, sample.TrustPath, Now: SampleContent.Now)), TextWriter.Null, CancellationToken.None);

        var live = ContentFolder.ReadUnverified(Site);
        // Versions only rise: the content of version 1 goes live again as version 3, above the
        // version 2 it replaces.
        Assert.Equal(3, rolled.Version);
        Assert.Equal(3, live.Version);
        // Both sides are sorted, so only the set of bundle hashes counts and not their order in
        // the catalogue.
        Assert.Equal(first.Bundles.Select(b => b.Sha256).Order(), live.Bundles.Select(b => b.Sha256).Order());
        Assert.True((await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now.AddDays(1), CancellationToken.None)).Ok);
    }

    [Fact]
    public async Task Promote_re_signs_a_channel_for_another_and_copies_its_bundles_within_the_target()
    {
        var built = await sample.BuildAsync("out");
        await PublishAsync("out", site: Path.Combine(Site, "beta"));

        // The target is the parent folder; "beta" and "stable" are folders below it, each with a
        // catalogue and bundles of its own.
        var promoted = await PromoteCommand.RunAsync(new PromoteOptions("beta", "stable", new TargetAccess(Site, sample.KeyPath, sample.TrustPath, Now: SampleContent.Now)), TextWriter.Null, CancellationToken.None);

        var stable = Path.Combine(Site, "stable");
        // The stable folder held nothing, so both bundles count as uploaded although they come
        // from inside the target.
        Assert.Equal(2, promoted.Uploaded);
        var live = ContentFolder.ReadUnverified(stable);
        Assert.Equal(("stable", 1L), (live.Channel, live.Version));
        foreach (var bundle in built.Bundles)
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(sample.Out("out"), bundle.FileName)), await File.ReadAllBytesAsync(Path.Combine(stable, bundle.FileName)));
        var verify = await VerifyCommand.RunAsync(stable, sample.TrustPath, SampleContent.Now.AddDays(1), CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
    }

    [Fact]
    public async Task A_staged_publish_keeps_the_full_version_beside_it_for_the_other_installs_and_a_full_one_ends_the_rollout()
    {
        await sample.BuildAsync("out");
        await PublishAsync("out");
        var full = await File.ReadAllBytesAsync(ContentFolder.CataloguePath(Site));
        var previous = Path.Combine(Site, TargetCatalogue.PreviousCatalogueName);

        ChangeWords();
        await sample.BuildAsync("out");
        var staged = await PublishCommand.RunAsync(new PublishOptions(sample.Out("out"), Site, sample.KeyPath, sample.TrustPath, Keep: 1, Rollout: 0.1), TextWriter.Null, CancellationToken.None);
        // A second staged step keeps the same full version for the others.
        var wider = await PublishCommand.RunAsync(new PublishOptions(sample.Out("out"), Site, sample.KeyPath, sample.TrustPath, Keep: 1, Rollout: 0.5), TextWriter.Null, CancellationToken.None);

        // Each staged step takes a new version even though the second sends the same build with
        // only a wider fraction.
        Assert.Equal((2L, 3L), (staged.Version, wider.Version));
        Assert.Equal(0.5, ContentFolder.ReadUnverified(Site).Rollout);
        // The previous catalogue is still version 1, byte for byte, and not version 2: a staged
        // version never becomes the one for installs outside the rollout.
        Assert.Equal(full, await File.ReadAllBytesAsync(previous));
        // Pruning keeps what the installs outside the fraction still load.
        foreach (var bundle in SampleContent.ReadCatalogueBytes(full).Bundles)
            Assert.True(File.Exists(Path.Combine(Site, bundle.Url)), bundle.Url);

        // No rollout is given, so this is a full publish of the build that is already staged. It
        // still takes version 4, and with no install left outside, the previous catalogue goes.
        var completed = await PublishAsync("out");

        Assert.Equal(4, completed.Version);
        Assert.Equal(1, ContentFolder.ReadUnverified(Site).Rollout);
        Assert.False(File.Exists(previous));
    }

    [Fact]
    public async Task A_staged_publish_to_an_empty_target_is_refused()
    {
        await sample.BuildAsync("out");

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishCommand.RunAsync(new PublishOptions(sample.Out("out"), Site, sample.KeyPath, sample.TrustPath, Rollout: 0.1), TextWriter.Null, CancellationToken.None));

        Assert.Contains("no live catalogue for the installs outside a rollout of 0.1", fault.Message);
        // The refusal comes before a catalogue is written, so the target has nothing live
        // afterwards.
        Assert.False(File.Exists(ContentFolder.CataloguePath(Site)));
    }

    /// <summary>
    /// The first string of each row must match a case label in the test below, which sets up the
    /// target for it; the second is a part of the expected message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "version not above the live one", "version 1 is not above version 1, live at" },
        { "live catalogue of another key", "is not signed by a key the trust file accepts" },
        { "other channel live", "holds ferry.sample/beta (version 1); refusing to publish ferry.sample/stable" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_publish_names_why_and_leaves_the_target_as_it_was(string refusal, string expected)
    {
        await sample.BuildAsync("out");
        switch (refusal)
        {
            case "version not above the live one":
                await PublishAsync("out");
                break;
            case "live catalogue of another key":
                // Building straight into Site puts a catalogue signed by a second key live there,
                // without a publish that would check it.
                KeygenCommand.Run(sample.Folder.File("other"), TextWriter.Null);
                await BuildCommand.RunAsync(new BuildOptions(sample.LayoutPath, Site, sample.Folder.File("other/" + KeygenCommand.KeyFileName), Now: SampleContent.Now), TextWriter.Null, CancellationToken.None);
                break;
            case "other channel live":
                await BuildCommand.RunAsync(new BuildOptions(sample.LayoutPath, Site, sample.KeyPath, Channel: "beta", Now: SampleContent.Now), TextWriter.Null, CancellationToken.None);
                break;
        }

        // Changed content makes the refused call a real publish and not one that finds its content
        // live already.
        ChangeWords();
        await sample.BuildAsync("out");
        var before = Snapshot();

        // Every row asks for version 1 over a live version 1. The other two rows still expect the
        // key or channel message, so those checks must come before the version check.
        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync("out", version: 1));

        Assert.Contains(expected, fault.Message);
        Assert.Contains(Site, fault.Message);
        Assert.Equal(before, Snapshot());
    }

    [Theory]
    [InlineData("gs://bucket/game", "unknown target scheme 'gs'")]
    [InlineData("s3://Bad_Bucket/game", "is not a bucket name")]
    public async Task A_target_that_is_neither_a_folder_nor_s3_is_a_usage_error(string target, string expected)
    {
        await sample.BuildAsync("out");
        var error = new StringWriter();

        // Goes through the command line entry point, because the exit code and the one-line error
        // are made there and not in PublishCommand.
        var code = await ContentToolCli.RunAsync(["publish", sample.Out("out"), "--to", target, "--key", sample.KeyPath, "--trust", sample.TrustPath], TextWriter.Null, error, CancellationToken.None);

        Assert.Equal(ContentToolCli.ExitUsage, code);
        Assert.Contains(expected, error.ToString());
        Assert.Single(error.ToString().TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// Gives one string per file, path and SHA-256, in ordinal order so that two snapshots compare
    /// directly. A missing folder gives an empty array, and a file rewritten with the same bytes
    /// does not show.
    /// </summary>
    private string[] Snapshot() =>
        Directory.Exists(Site)
            ? Directory.GetFiles(Site, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => $"{f} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}").ToArray()
            : [];
}
