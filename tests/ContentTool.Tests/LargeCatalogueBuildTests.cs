/*
 * Checks builds at the edge of what a catalogue can hold: one too large for JSON, which must
 * switch to the binary form, and one with too many bundles, which must be refused. Layout
 * generates the source files and the layout file, Key makes the signing key, and both feed
 * BuildCommand directly. The first test then passes the result through verify, read and diff, so
 * that writer and readers are tested together.
 */
using System.Text;
using System.Text.Json;
using Ferry.Content;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

public sealed class LargeCatalogueBuildTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_catalogue_too_large_for_the_json_form_is_written_in_the_binary_form_that_verify_and_diff_read()
    {
        // 130,000 entries: the JSON form's envelope would be about 20 MiB, beyond what shells reading only JSON take.
        var layout = Layout(bundles: 100, entriesPerBundle: 1300);
        // Key writes the key and the trust file into one folder, so the verify below can use the
        // trust file that belongs to this key.
        var options = new BuildOptions(layout, folder.File("out"), Key(), Now: SampleContent.Now);

        var build = await BuildCommand.RunAsync(options, TextWriter.Null, CancellationToken.None);

        // The envelope itself stays JSON in both forms; its payloadType tells which form the
        // signed payload has.
        using (var envelope = JsonDocument.Parse(File.ReadAllBytes(ContentFolder.CataloguePath(folder.File("out")))))
            Assert.Equal(SignedEnvelope.CatalogueBinaryPayloadType, envelope.RootElement.GetProperty("payloadType").GetString());
        var verify = await VerifyCommand.RunAsync(folder.File("out"), folder.File("keys/" + KeygenCommand.TrustFileName), SampleContent.Now.AddDays(1), CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
        var catalogue = ContentFolder.ReadUnverified(folder.File("out"));
        Assert.Equal(130_000, catalogue.Entries.Count);
        // This is the last entry of the last bundle, as both counts start at 0, so a catalogue cut
        // short would lack it.
        Assert.Equal("part-99", catalogue.FindEntry("Part99-1299")!.Bundle);
        // Both catalogues are turned into JSON to be compared, which shows that nothing was lost
        // or reordered on the way through the binary file.
        Assert.Equal(build.Catalogue.ToJsonBytes(), catalogue.ToJsonBytes());

        // With 100 bundles and 100 sources, bundle b reads source b, so a change to 7.txt touches
        // part-7 alone.
        folder.Write("src/parts/7.txt", "changed");
        // The copy keeps the layout and the key and changes only the folder and the version, so
        // the first build stays in place for the diff.
        await BuildCommand.RunAsync(options with { OutFolder = folder.File("next"), Version = 2 }, TextWriter.Null, CancellationToken.None);
        var diff = DiffCommand.Run(folder.File("out"), folder.File("next"));
        Assert.Equal(["part-7"], diff.Changed.Select(c => c.Bundle.Id));
    }

    [Fact]
    public async Task A_layout_of_more_bundles_than_a_shell_takes_is_refused_before_anything_is_written()
    {
        // One bundle more than the limit is the smallest layout that must be refused. A single
        // source serves them all, which saves writing a file for each bundle.
        var layout = Layout(bundles: CatalogueLimits.Default.MaxBundles + 1, entriesPerBundle: 1, distinctSources: 1);

        var error = await Assert.ThrowsAsync<ToolException>(() => BuildCommand.RunAsync(new BuildOptions(layout, folder.File("out"), Key(), Now: SampleContent.Now), TextWriter.Null, CancellationToken.None));

        Assert.Contains($"{CatalogueLimits.Default.MaxBundles + 1} bundles", error.Message, StringComparison.Ordinal);
        Assert.Contains($"at most {CatalogueLimits.Default.MaxBundles} bundles", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(ContentFolder.CataloguePath(folder.File("out"))));
        // The bundles folder may be absent or empty; what must not be there is a file left by the
        // refused build.
        Assert.False(Directory.Exists(folder.File("out/bundles")) && Directory.EnumerateFiles(folder.File("out/bundles")).Any());
    }

    private string Key()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        return folder.File("keys/" + KeygenCommand.KeyFileName);
    }

    /// <summary>A layout of text entries, each bundle's entries reading one small source file of its own under their own paths.</summary>
    private string Layout(int bundles, int entriesPerBundle, int? distinctSources = null)
    {
        // Unless told otherwise, each bundle gets a source of its own. Bundle b reads file b %
        // sources, so with one source they all read 0.txt.
        var sources = distinctSources ?? bundles;
        for (var s = 0; s < sources; s++)
            folder.Write($"src/parts/{s}.txt", $"part {s}");
        var json = new StringBuilder("""{"appId":"ferry.sample","bundles":[""");
        for (var b = 0; b < bundles; b++)
        {
            json.Append(b == 0 ? "" : ",").Append($$"""{"id":"part-{{b}}","entries":[""");
            // A key holds both numbers, such as Part99-1299, and so is unique in the whole
            // catalogue, while the paths start again at entries/e0.txt in each bundle.
            for (var e = 0; e < entriesPerBundle; e++)
                json.Append(e == 0 ? "" : ",").Append($$"""{"key":"Part{{b}}-{{e}}","type":"text","labels":["later"],"source":"parts/{{b % sources}}.txt","path":"entries/e{{e}}.txt"}""");
            json.Append("]}");
        }
        return folder.Write("src/layout.json", json.Append("]}").ToString());
    }
}
