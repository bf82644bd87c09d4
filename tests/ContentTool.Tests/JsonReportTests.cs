/*
 * Checks the report that --json writes for build, verify, publish, diff, rollback and resign, and
 * that the text for people moves to standard error. The tests run the tool through ToolCli on a
 * sample of their own, in the order a user would: build a folder, publish it to the local folder
 * Site, then act on what is live there. RunJsonAsync adds the flag and parses the output, so a
 * stray line on standard output fails any test that uses it. Later steps depend on the files and
 * version numbers that earlier ones leave behind.
 */
using System.Text.Json;
using static Ferry.ContentTool.Tests.Support.ToolCli;

namespace Ferry.ContentTool.Tests;

/// <summary>--json: one document on standard output for a CI job to read, the lines for people on standard error.</summary>
public sealed class JsonReportTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    /// <summary>Runs the command line with --json; the document must be the whole of standard output.</summary>
    private static async Task<(int Code, JsonElement Report, string Error)> RunJsonAsync(params string[] args)
    {
        var (code, output, error) = await RunAsync([.. args, "--json"]);
        // The output must end with the closing brace and one newline. The parser accepts a single
        // document and throws on anything else before or after it, so together these show that no
        // other text was printed.
        Assert.EndsWith("}\n", output);
        using var document = JsonDocument.Parse(output);
        // Elements of a JsonDocument cannot be read once it is disposed, so the root is cloned to
        // outlive this method.
        return (code, document.RootElement.Clone(), error);
    }

    /// <summary>
    /// A list that is absent from the report gives an empty array, so an empty result does not tell
    /// a missing list from an empty one.
    /// </summary>
    private static string[] Paths(JsonElement report, string list) =>
        report.TryGetProperty(list, out var items) ? [.. items.EnumerateArray().Select(i => i.GetProperty("path").GetString()!)] : [];

    [Fact]
    public async Task Build_verify_publish_and_diff_each_write_one_document_of_what_they_did()
    {
        // The build is signed for 10 days. By the time verify and publish run, slightly less than
        // that is left, and counted in whole days it is 9, the number in the warnings checked
        // below.
        var built = await RunJsonAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.KeyPath, "--expires-days", "10");
        var verified = await RunJsonAsync("verify", sample.Out("out"), "--trust", sample.TrustPath);
        var published = await RunJsonAsync("publish", sample.Out("out"), "--to", Site, "--key", sample.KeyPath, "--trust", sample.TrustPath);
        // Only the source of the art bundle changes before the second build, so the diff should
        // name that bundle and not game.
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("next"), "--key", sample.KeyPath, "--version", "2");
        var diffed = await RunJsonAsync("diff", sample.Out("out"), sample.Out("next"));

        var catalogue = SampleContent.ReadCatalogue(sample.Out("next"));
        Assert.Equal((0, "build", true, 1L), (built.Code, built.Report.GetProperty("command").GetString(), built.Report.GetProperty("ok").GetBoolean(), built.Report.GetProperty("version").GetInt64()));
        Assert.Equal(["art", "game"], built.Report.GetProperty("built").EnumerateArray().Select(b => b.GetProperty("id").GetString()));
        // The report's file names are relative to the output folder, so a job can find each bundle
        // by joining the two.
        foreach (var bundle in built.Report.GetProperty("built").EnumerateArray())
            Assert.True(File.Exists(Path.Combine(sample.Out("out"), bundle.GetProperty("file").GetString()!)));
        Assert.Contains("Wrote ferry.sample/stable catalogue version 1", built.Error);

        Assert.Equal((0, true, 1L, "stable"), (verified.Code, verified.Report.GetProperty("ok").GetBoolean(), verified.Report.GetProperty("version").GetInt64(), verified.Report.GetProperty("channel").GetString()));
        Assert.Contains("expires in 9 days", Assert.Single(verified.Report.GetProperty("warnings").EnumerateArray()).GetString());
        Assert.StartsWith("OK: ", verified.Error);

        Assert.Equal((0, 1L, true), (published.Code, published.Report.GetProperty("version").GetInt64(), published.Report.GetProperty("newVersion").GetBoolean()));
        // Nothing was live before the first publish, so the property is left out altogether and is
        // not written as null or 0.
        Assert.False(published.Report.TryGetProperty("previousVersion", out _));
        Assert.Equal(4, Paths(published.Report, "uploaded").Length);
        // Uploaded paths are relative to the target, and each must exist there: the report has to
        // tell what was done, not what was planned.
        Assert.All(Paths(published.Report, "uploaded"), path => Assert.True(File.Exists(Path.Combine(Site, path)), path));
        Assert.Empty(Paths(published.Report, "skipped"));
        Assert.Contains(published.Report.GetProperty("warnings").EnumerateArray(), w => w.GetString()!.Contains("catalogue version 1 expires in 9 days", StringComparison.Ordinal));
        Assert.Contains("Published ferry.sample/stable catalogue version 1", published.Error);

        var diff = diffed.Report.GetProperty("diff");
        // The rebuilt art bundle appears under added, with the hash it has in the new catalogue,
        // although a bundle with the same id was in the old one.
        var added = Assert.Single(diff.GetProperty("added").EnumerateArray());
        Assert.Equal(("art", catalogue.FindBundle("art")!.Sha256), (added.GetProperty("id").GetString(), added.GetProperty("sha256").GetString()));
        // An update need not fetch the whole bundle: fetchBytes is what has to be downloaded,
        // bytes the full size, and the changed text is only a part of the bundle.
        Assert.True(added.GetProperty("fetchBytes").GetInt64() < added.GetProperty("bytes").GetInt64());
        Assert.Equal((1L, 2L), (diff.GetProperty("oldVersion").GetInt64(), diff.GetProperty("newVersion").GetInt64()));
    }

    [Fact]
    public async Task Each_fault_comes_with_its_file_and_the_exit_code()
    {
        await sample.BuildAsync("out");
        var catalogue = SampleContent.ReadCatalogue(sample.Out("out"));
        // The signed catalogue stays in place and only the bundles go, so verify can still read
        // what should be there and must report one fault for each.
        foreach (var bundle in catalogue.Bundles)
            File.Delete(Path.Combine(sample.Out("out"), bundle.Url));
        var verify = await RunJsonAsync("verify", sample.Out("out"), "--trust", sample.TrustPath);

        sample.Folder.Write("src/scenes/Level1.scene.json", "{ not a scene");
        var build = await RunJsonAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("refused"), "--key", sample.KeyPath);

        // The bundles of this folder were deleted above, yet the exit code expected is Usage and
        // not Refused: the option must be checked before the content is looked at.
        var wrong = await RunJsonAsync("publish", sample.Out("out"), "--to", Site, "--key", sample.KeyPath, "--trust", sample.TrustPath, "--keep", "0");

        Assert.Equal((ExitCodes.Refused, false), (verify.Code, verify.Report.GetProperty("ok").GetBoolean()));
        // Both sides are sorted, so the test fixes which files are named but not the order of the
        // faults.
        Assert.Equal(
            catalogue.Bundles.Select(b => Path.Combine(sample.Out("out"), b.Url)).Order(StringComparer.Ordinal),
            verify.Report.GetProperty("faults").EnumerateArray().Select(f => f.GetProperty("file").GetString()).Order(StringComparer.Ordinal));
        Assert.Contains("bundle game: missing", verify.Error);

        // The exit code is also inside the report, and it must agree with the one the process
        // returns.
        Assert.Equal((ExitCodes.Refused, ExitCodes.Refused), (build.Code, build.Report.GetProperty("exitCode").GetInt32()));
        var fault = Assert.Single(build.Report.GetProperty("faults").EnumerateArray());
        Assert.Equal(sample.Folder.File("src/scenes/Level1.scene.json"), fault.GetProperty("file").GetString());
        Assert.StartsWith("entry Level1: not a scene the shell opens", fault.GetProperty("message").GetString());
        // A refused build must leave no output folder, so that a later step cannot pick up half a
        // build.
        Assert.False(Directory.Exists(sample.Out("refused")));

        Assert.Equal((ExitCodes.Usage, "publish"), (wrong.Code, wrong.Report.GetProperty("command").GetString()));
        Assert.Contains("--keep '0'", Assert.Single(wrong.Report.GetProperty("faults").EnumerateArray()).GetProperty("message").GetString());
        Assert.StartsWith("ferry-content: publish: --keep '0'", wrong.Error);
    }

    [Fact]
    public async Task Rollback_and_resign_report_the_version_they_made_over_the_one_live_before()
    {
        // Rollback and resign name the site with --target, while publish uses --to, so these
        // arguments cannot be shared with the publish below.
        string[] access = ["--target", Site, "--key", sample.KeyPath, "--trust", sample.TrustPath];
        // Two rounds are needed because a rollback must have an earlier version to go back to. The
        // second build names no version, and its publish leaves version 2 live.
        foreach (var words in new[] { "first words\n", "second words\n" })
        {
            sample.Folder.Write("src/art/words.txt", words);
            await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.KeyPath);
            Assert.Equal(0, (await RunAsync("publish", sample.Out("out"), "--to", Site, "--key", sample.KeyPath, "--trust", sample.TrustPath)).Code);
        }

        // The order matters: rollback turns live version 2 into version 3, and resign then turns 3
        // into 4.
        var rollback = await RunJsonAsync(["rollback", .. access]);
        var resign = await RunJsonAsync(["resign", .. access]);

        // Each command makes a new version one above the live one, even when it brings back older
        // content: rollback reports 3 over 2, resign 4 over 3.
        foreach (var (run, before) in new[] { (rollback, 2L), (resign, 3L) })
        {
            Assert.Equal((0, before + 1, before, true), (run.Code, run.Report.GetProperty("version").GetInt64(), run.Report.GetProperty("previousVersion").GetInt64(), run.Report.GetProperty("newVersion").GetBoolean()));
            Assert.Equal(("ferry.sample", "stable"), (run.Report.GetProperty("appId").GetString(), run.Report.GetProperty("channel").GetString()));
            // Neither command's report has an uploaded list; the property must be absent, not
            // empty.
            Assert.False(run.Report.TryGetProperty("uploaded", out _));
        }
        Assert.Equal(4, SampleContent.ReadCatalogue(Site).Version);
    }

    [Fact]
    public async Task Without_json_the_lines_stay_on_standard_output_and_help_is_not_a_document()
    {
        var (code, output, error) = await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.KeyPath);
        // Help wins over --json: the text is printed as usual and the exit code is 0.
        var help = await RunAsync("publish", "--help", "--json");

        // Without the flag standard error must be empty, the reverse of the JSON case, where the
        // same line is expected there.
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("Wrote ferry.sample/stable catalogue version 1", output);
        Assert.Equal(0, help.Code);
        Assert.Contains("--dry-run", help.Output);
        Assert.DoesNotContain("\"command\"", help.Output);
    }
}
