/*
 * Publishes to plain folders that have been put into awkward states, and checks both the refusal
 * and what is left on disk. The tests build the sample into "out", publish it to the site folder,
 * spoil or fill up that target, then run a command again. Snapshots of the folder tree taken
 * before and after show whether anything was touched. Since publishing reads "out", every change
 * to the source needs a new build before it counts.
 */
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;

namespace Ferry.ContentTool.Tests;

/// <summary>Folder targets that hold what a publish must not act on: a version at the top of the range, a linked bundles/ folder, a huge live catalogue.</summary>
public sealed class PublishTargetFaultTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    /// <summary>
    /// Goes to the site root unless a channel folder is given. The optional version and keep values
    /// are handed on as they are, so null leaves the choice to the command.
    /// </summary>
    private Task<PublishResult> PublishAsync(string? site = null, long? version = null, int? keep = null, TextWriter? output = null) =>
        PublishCommand.RunAsync(new PublishOptions(sample.Out("out"), site ?? Site, sample.KeyPath, sample.TrustPath, Version: version, Keep: keep, Now: SampleContent.Now), output ?? TextWriter.Null, CancellationToken.None);

    /// <summary>
    /// Writes the same text on every call, so it gives new content only once per test; a third
    /// distinct build needs other words.
    /// </summary>
    private void ChangeWords() => sample.Folder.Write("src/art/words.txt", "changed words\n");

    /// <summary>
    /// These names pick the command in the test's switch, where "resign" is the default arm.
    /// </summary>
    public static TheoryData<string> TopVersionCommands => new() { "publish", "rollback", "promote", "resign" };

    [Theory]
    [MemberData(nameof(TopVersionCommands))]
    public async Task A_live_version_at_the_top_of_the_range_is_refused_with_the_reason_and_the_target_is_left_as_it_was(string command)
    {
        // Channels are subfolders of the site, so promote can address them by name from the root
        // while the other commands take the folder itself.
        var stable = Path.Combine(Site, "stable");
        await sample.BuildAsync("out");
        await PublishAsync(stable);
        await PublishAsync(Path.Combine(Site, "beta"));
        ChangeWords();
        await sample.BuildAsync("out");
        // Version 9,223,372,036,854,775,807 is the largest a long can hold, so the usual "live
        // version plus one" has no valid result. Stable also has version 1 behind it, which gives
        // rollback something to go back to.
        await PublishAsync(stable, version: long.MaxValue);
        ChangeWords();
        // Differs from both earlier texts, so "out" now holds an art bundle that stable has not
        // seen.
        sample.Folder.Write("src/art/words.txt", "changed again\n");
        await sample.BuildAsync("out");
        // Taken after all the preparation and before the command starts, so any difference later
        // is the command's doing.
        var before = TargetTree.Snapshot(Site);

        // The command starts here, and its failure is kept in the task until the assertion below
        // awaits it.
        Task run = command switch
        {
            "publish" => PublishAsync(stable),
            "rollback" => RollbackCommand.RunAsync(new RollbackOptions(new TargetAccess(stable, sample.KeyPath, sample.TrustPath, Now: SampleContent.Now)), TextWriter.Null, CancellationToken.None),
            "promote" => PromoteCommand.RunAsync(new PromoteOptions("beta", "stable", new TargetAccess(Site, sample.KeyPath, sample.TrustPath, Now: SampleContent.Now)), TextWriter.Null, CancellationToken.None),
            _ => ResignCommand.RunAsync(new ResignOptions(stable, sample.KeyPath, sample.TrustPath, Now: SampleContent.Now), TextWriter.Null, CancellationToken.None),
        };
        var fault = await Assert.ThrowsAsync<ToolException>(() => run);

        Assert.Contains($"holds version {long.MaxValue}, and a version cannot go above it", fault.Message);
        // Compares the whole site, so a change to beta or to the history would fail the test too.
        Assert.Equal(before, TargetTree.Snapshot(Site));
    }

    [Fact]
    public async Task Prune_deletes_only_bundles_the_history_named_and_nothing_through_a_linked_bundles_folder()
    {
        var first = await sample.BuildAsync("out");
        await PublishAsync();
        var bundles = Path.Combine(Site, ContentFolder.BundlesFolderName);
        // The last name has the form of a real bundle, 64 hex digits and .zip, so looking like a
        // bundle is not enough to be deleted.
        var strays = new[] { "family-photos.zip", "notes.chunks", new string('a', 64) + ".zip" };
        foreach (var stray in strays)
            await File.WriteAllTextAsync(Path.Combine(bundles, stray), "not the target's");
        ChangeWords();
        await sample.BuildAsync("out");

        var pruned = await PublishAsync(keep: 1);

        // Game is the same in both versions and still in use, so the old art bundle is the only
        // one to go.
        Assert.Equal(1, pruned.Pruned);
        Assert.False(File.Exists(Path.Combine(Site, first.Bundles.Single(b => b.Id == "art").FileName)));
        foreach (var stray in strays)
            Assert.True(File.Exists(Path.Combine(bundles, stray)), stray);

        // bundles/ now leads to a folder of someone else's files, one named like an old bundle.
        var elsewhere = sample.Folder.File("elsewhere");
        // The current bundles move along and stay reachable through the link, so the next publish
        // can still work with the target.
        Directory.Move(bundles, elsewhere);
        Directory.CreateSymbolicLink(bundles, elsewhere);
        // Puts back the art bundle pruned above, a name the history knows and pruning would
        // otherwise pick. The copy relies on later builds leaving earlier bundles in "out".
        File.Copy(Path.Combine(sample.Out("out"), first.Bundles.Single(b => b.Id == "art").FileName), Path.Combine(elsewhere, Path.GetFileName(first.Bundles.Single(b => b.Id == "art").FileName)));
        var held = TargetTree.Snapshot(elsewhere);
        sample.Folder.Write("src/art/words.txt", "changed again\n");
        await sample.BuildAsync("out");
        var output = new StringWriter();

        // The link stops the pruning but not the publish, which reports the reason in its output.
        var published = await PublishAsync(keep: 1, output: output);

        Assert.Equal(0, published.Pruned);
        Assert.Contains("Not pruning: ", output.ToString());
        Assert.Contains("bundles is a link to another folder", output.ToString());
        // One direction only: publishing may add the new bundle through the link, but nothing that
        // was there before may be missing.
        Assert.Empty(held.Except(TargetTree.Snapshot(elsewhere)));
    }

    [Fact]
    public async Task A_live_catalogue_above_the_shell_s_size_limit_is_refused_before_it_is_read()
    {
        await sample.BuildAsync("out");
        await PublishAsync();
        ChangeWords();
        await sample.BuildAsync("out");
        // Sparse: 1.5 GB that takes no disk, which a whole read would take into memory.
        await using (var huge = new FileStream(ContentFolder.CataloguePath(Site), FileMode.Create))
            huge.SetLength(1536L << 20);
        // The live catalogue has already been replaced, so the history is what shows whether the
        // refused publish recorded anything.
        var before = TargetTree.Snapshot(Path.Combine(Site, "history"));

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync());

        Assert.Contains($"catalogue.json: {1536L << 20} bytes (1.5 GiB), more than the {Ferry.Content.SignedEnvelope.DefaultMaxBytes} bytes ({Sizes.Format(Ferry.Content.SignedEnvelope.DefaultMaxBytes)}) a shell takes", fault.Message);
        Assert.Equal(ToolFailure.TooLarge, fault.Kind);
        Assert.Equal(before, TargetTree.Snapshot(Path.Combine(Site, "history")));
        // Verify applies the same limit but returns its finding as a fault instead of throwing.
        // 1536 × 1,048,576 is 1,610,612,736 bytes, shown as 1.5 GiB.
        var verify = await VerifyCommand.RunAsync(Site, sample.TrustPath, SampleContent.Now, CancellationToken.None);
        Assert.Contains($"is {1536L << 20} bytes (1.5 GiB), more than the {Ferry.Content.SignedEnvelope.DefaultMaxBytes} bytes ({Sizes.Format(Ferry.Content.SignedEnvelope.DefaultMaxBytes)}) a shell takes", Assert.Single(verify.Faults));
    }
}
