/*
 * Compares two built content folders through DiffCommand.Run and pins both the numbers it returns
 * and the text DiffCommand.Print makes of them. Each test builds into named output folders of one
 * SampleContent, so a later build leaves the earlier folder there to compare with. Bundles are
 * matched by hash: a changed bundle counts as one added and one removed.
 */
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

public sealed class DiffTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    [Fact]
    public async Task A_changed_source_makes_its_bundle_the_only_download()
    {
        var old = await sample.BuildAsync("v1");
        // This edit must reach the game bundle and leave the other alone, because the asserts
        // below expect one added hash, one removed hash and a download of "1 of 2 bundles".
        sample.Folder.Write("src/scenes/Level1.scene.json", """{"name":"Level1","objects":[{"name":"Camera"},{"name":"Light"}]}""");
        var next = await sample.BuildAsync("v2", version: 2);

        var diff = DiffCommand.Run(sample.Out("v1"), sample.Out("v2"));

        var oldGame = old.Bundles.Single(b => b.Id == "game");
        var newGame = next.Bundles.Single(b => b.Id == "game");
        Assert.NotEqual(oldGame.Sha256, newGame.Sha256);
        Assert.Equal((1L, 2L), (diff.OldVersion, diff.NewVersion));
        Assert.Equal([newGame.Sha256], diff.Added.Select(b => b.Sha256));
        Assert.Equal([oldGame.Sha256], diff.Removed.Select(b => b.Sha256));
        Assert.Equal(newGame.Length, diff.DownloadBytes);
        Assert.Equal(next.Bundles.Sum(b => b.Length), diff.NewTotalBytes);

        var output = new StringWriter();
        DiffCommand.Print(diff, output);
        Assert.Equal(
            [
                "catalogue version 1 -> 2",
                $"added   bundle game: {newGame.Sha256}, {newGame.Length} bytes ({Sizes.Format(newGame.Length)})",
                $"removed bundle game: {oldGame.Sha256}, {oldGame.Length} bytes ({Sizes.Format(oldGame.Length)})",
                $"download: {newGame.Length} bytes ({Sizes.Format(newGame.Length)}) in 1 of 2 bundles; {diff.NewTotalBytes} bytes ({Sizes.Format(diff.NewTotalBytes)}) for a client holding nothing",
                $"changed bundle game: {diff.Changed[0].ChangedBytes} bytes changed ({Sizes.Format(diff.Changed[0].ChangedBytes)}), {diff.FetchBytes} bytes to fetch ({Sizes.Format(diff.FetchBytes)}) of {newGame.Length}",
                $"fetch: {diff.FetchBytes} bytes ({Sizes.Format(diff.FetchBytes)}) for a client on version 1, reusing the chunks it holds",
            ],
            output.ToString().TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public async Task Unchanged_content_downloads_nothing_and_a_new_bundle_downloads_itself()
    {
        await sample.BuildAsync("v1");
        await sample.BuildAsync("v2", version: 2);
        // Version 2 differs from version 1 in its number alone, so the bundle hashes match and
        // nothing counts as a download.
        Assert.Equal(0, DiffCommand.Run(sample.Out("v1"), sample.Out("v2")).DownloadBytes);

        sample.Folder.Write("src/extra.txt", "more");
        // The text "]}]}" closes the last bundle's entries, that bundle, the bundle list and the
        // layout; the new bundle goes in before the last two closings. If the sample layout
        // stopped ending this way, Replace would change nothing and Single below would throw.
        sample.Folder.Write("src/layout.json", SampleContent.Layout.Replace(
            "]}]}", """]},{"id":"extra","entries":[{"key":"Extra","type":"text","source":"extra.txt"}]}]}""", StringComparison.Ordinal));
        var v3 = await sample.BuildAsync("v3", version: 3);

        var diff = DiffCommand.Run(sample.Out("v2"), sample.Out("v3"));

        var extra = v3.Bundles.Single(b => b.Id == "extra");
        Assert.Equal(["extra"], diff.Added.Select(b => b.Id));
        Assert.Empty(diff.Removed);
        Assert.Equal(extra.Length, diff.DownloadBytes);
    }

    [Fact]
    public void A_folder_without_a_catalogue_is_named()
    {
        // Neither folder was built, and both arguments are the same path, so the message must hold
        // that path whichever side is read first.
        var fault = Assert.Throws<ToolException>(() => DiffCommand.Run(sample.Out("none"), sample.Out("none")));

        Assert.Contains(ContentFolder.CataloguePath(sample.Out("none")), fault.Message);
    }
}
