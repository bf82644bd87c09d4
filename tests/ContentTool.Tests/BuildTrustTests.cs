using Ferry.ContentTool.Commands;
using static Ferry.ContentTool.Tests.Support.ToolCli;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// build checks, before it writes anything, that the shells' trust file accepts what it signs: a
/// catalogue signed under no key document is trusted only by a trust file that lists its key, so
/// a build into a folder without the content's key documents must not pass for a working one.
/// </summary>
public sealed class BuildTrustTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    /// <summary>A root R with threshold 1, its key document listing the sample's key in "with-keys", and the shell's trust file of that root.</summary>
    private async Task<string> RootTrustAsync()
    {
        var rootFolder = sample.Folder.File("root");
        Assert.Equal(0, (await RunAsync("keygen", "--root", "--out", rootFolder)).Code);
        var root = Directory.GetFiles(rootFolder, "root-*.pem").Single(f => !f.EndsWith(".pub.pem", StringComparison.Ordinal));
        var shellTrust = sample.Folder.File("shell/trust.json");
        var init = await RunAsync("keys", "init", "--roots", root, "--threshold", "1", "--key", sample.KeyPath, "--app", "ferry.sample", "--out", sample.Out("with-keys"), "--trust", shellTrust);
        Assert.True(init.Code == 0, init.Error);
        return shellTrust;
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "a trust file of root keys, a folder without key documents", "that trust file holds root keys, which accept only catalogues signed by a key that a key document lists" },
        { "a key with no trust file beside it, a folder without key documents", "there is no trust file beside the key" },
        { "a trust file of another key", "lists " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_build_the_shells_trust_file_would_refuse_stops_before_it_writes_and_says_what_to_do(string setup, string expected)
    {
        var key = sample.KeyPath;
        string[] trust = [];
        switch (setup)
        {
            case "a trust file of root keys, a folder without key documents":
                trust = ["--trust", await RootTrustAsync()];
                break;
            case "a key with no trust file beside it, a folder without key documents":
                key = sample.Folder.Write("lone/signing-key.pem", await File.ReadAllBytesAsync(sample.KeyPath));
                break;
            default:
                KeygenCommand.Run(sample.Folder.File("other"), TextWriter.Null);
                trust = ["--trust", sample.Folder.File("other/trust.json")];
                break;
        }

        var (code, _, error) = await RunAsync(["build", "--layout", sample.LayoutPath, "--out", sample.Out("fresh"), "--key", key, .. trust]);

        Assert.Equal(ContentToolCli.ExitFailed, code);
        Assert.Contains(expected, error);
        Assert.Contains(setup.Contains("another key", StringComparison.Ordinal) ? "--trust FILE" : "keys", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(ContentFolder.CataloguePath(sample.Out("fresh"))));
        Assert.False(Directory.Exists(sample.Folder.File("fresh/bundles")));
    }

    [Fact]
    public async Task A_build_the_shells_trust_file_accepts_goes_through_and_verify_agrees()
    {
        var shellTrust = await RootTrustAsync();

        // Into the folder with the key documents, checked against the roots the shells ship.
        var (code, output, error) = await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("with-keys"), "--key", sample.KeyPath, "--trust", shellTrust);
        Assert.True(code == 0, error);
        Assert.Contains("under key document version 1", output);
        Assert.True((await VerifyCommand.RunAsync(sample.Out("with-keys"), shellTrust, DateTimeOffset.UtcNow, CancellationToken.None)).Ok);

        // keygen's own pair, as the README's first steps use it: the trust file beside the key says who accepts it.
        (code, output, error) = await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("plain"), "--key", sample.KeyPath);
        Assert.True(code == 0, error);
        Assert.Contains($"under no key document (a shell trusting {sample.TrustPath} accepts it)", output);
    }
}
