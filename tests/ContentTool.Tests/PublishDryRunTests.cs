/*
 * Runs the publish command with and without --dry-run against a folder target and compares the
 * two. A test builds content, brings the target into a given state, takes a snapshot, and then
 * checks that the dry run left the target alone and foretold the real publish, or was refused. All
 * runs share the sample's "out" and "site" folders, so the order of builds and publishes decides
 * which version is live.
 */
using System.Text.Json;
using static Ferry.ContentTool.Tests.Support.ToolCli;

namespace Ferry.ContentTool.Tests;

/// <summary>publish --dry-run reads the target and makes every check, says what the publish would do, and writes nothing.</summary>
public sealed class PublishDryRunTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private string Site => sample.Out("site");

    /// <summary>
    /// Asks for JSON, so the report comes on standard output and the messages for people on
    /// standard error; the tests read both.
    /// </summary>
    private Task<(int Code, string Output, string Error)> PublishAsync(params string[] extra) =>
        RunAsync(["publish", sample.Out("out"), "--to", Site, "--key", sample.KeyPath, "--trust", sample.TrustPath, "--json", .. extra]);

    /// <summary>
    /// Other words in the same source file make for new content in the same output folder, which is
    /// how a test gets something new to publish.
    /// </summary>
    private async Task BuildAsync(string words)
    {
        sample.Folder.Write("src/art/words.txt", words);
        Assert.Equal(0, (await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.KeyPath)).Code);
    }

    /// <summary>What a publish report says it did, in a form two reports compare by.</summary>
    private static string Plan(string json)
    {
        // A list the report leaves out counts as empty. Paths keep the report's order, so two
        // plans are equal only if they name the same files in the same order.
        using var document = JsonDocument.Parse(json);
        var report = document.RootElement;
        string List(string name) =>
            report.TryGetProperty(name, out var items) ? string.Join(",", items.EnumerateArray().Select(i => i.GetProperty("path").GetString())) : "";
        return $"version {report.GetProperty("version")} new {report.GetProperty("newVersion")}\nuploaded {List("uploaded")}\nskipped {List("skipped")}\ndeleted {List("deleted")}";
    }

    /// <summary>
    /// The test compares these names to choose the state of the target, so changing one here
    /// without changing it there alters what is set up.
    /// </summary>
    public static TheoryData<string, string[]> Targets => new()
    {
        { "an empty target", [] },
        { "a live version and new content, pruned to one", ["--keep", "1"] },
        { "a staged version", ["--rollout", "0.5"] },
        { "the same content live already", [] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task A_dry_run_leaves_the_target_byte_for_byte_and_names_what_the_publish_then_does(string target, string[] options)
    {
        await BuildAsync("first words\n");
        // An empty target gets no publish and a target with the same content gets one. The other
        // two get two publishes and a third build that is not published, so version 2 is live and
        // new content waits.
        if (target != "an empty target")
        {
            Assert.Equal(0, (await PublishAsync()).Code);
            if (target != "the same content live already")
            {
                await BuildAsync("second words\n");
                Assert.Equal(0, (await PublishAsync()).Code);
                await BuildAsync("third words\n");
            }
        }
        var before = TargetTree.Snapshot(Site);

        // The dry run has to come first: the real publish changes the target, and afterwards there
        // would be nothing left to foretell.
        var dry = await PublishAsync([.. options, "--dry-run"]);
        var after = TargetTree.Snapshot(Site);
        var real = await PublishAsync(options);

        Assert.Equal((0, 0), (dry.Code, real.Code));
        Assert.Equal(before, after);
        Assert.Contains("\"dryRun\": true", dry.Output);
        Assert.Contains("Dry run, nothing was written", dry.Error);
        Assert.Equal(Plan(real.Output), Plan(dry.Output));
        // With versions 1 and 2 there and a third coming, keeping one has to drop history/1.json.
        // This makes sure that the equal plans really held a deletion.
        if (options.Contains("--keep"))
            Assert.Contains("history/1.json", Plan(dry.Output));
    }

    [Fact]
    public async Task A_dry_run_refuses_what_the_publish_refuses()
    {
        await BuildAsync("first words\n");
        Assert.Equal(0, (await PublishAsync()).Code);
        // Rebuilds the same folder for the channel "beta" while the target holds the sample's
        // first channel, which is the clash the publish refuses.
        await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.KeyPath, "--channel", "beta");
        var before = TargetTree.Snapshot(Site);

        var (code, output, error) = await PublishAsync("--dry-run");

        Assert.Equal(ExitCodes.Refused, code);
        Assert.Contains("refusing to publish ferry.sample/beta there", error);
        // A refusal still gives a JSON report, so a script that reads the output learns of it as
        // well as one that reads the exit code.
        Assert.Contains("\"ok\": false", output);
        Assert.Equal(before, TargetTree.Snapshot(Site));
    }
}
