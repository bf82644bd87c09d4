using Ferry.ContentTool.Commands;
using static Ferry.ContentTool.Tests.Support.ToolCli;

namespace Ferry.ContentTool.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    [Theory]
    [InlineData("", "no command given")]
    [InlineData("biuld --layout l", "unknown command 'biuld' (did you mean build?)")]
    [InlineData("frobnicate", "unknown command 'frobnicate'; run ferry-content --help")]
    [InlineData("build --out o --key k", "build: Option '--layout' is required")]
    [InlineData("build --layuot l --out o --key k", "build: unknown option --layuot (did you mean --layout?)")]
    [InlineData("build --layout l --out o --key k --version two", "build: --version 'two' is not a whole number")]
    [InlineData("build --layout l --out o --key k --version 0", "build: --version '0' is not a whole number from 1")]
    [InlineData("build --layout l --layout m --out o --key k", "build: Option '--layout' expects a single argument but 2 were provided")]
    [InlineData("keygen --out", "keygen: Required argument missing for option: '--out'")]
    [InlineData("keygen --force --out x", "keygen: unknown option --force")]
    [InlineData("verify --trust t", "verify: missing DIR")]
    [InlineData("diff a", "diff: missing NEW")]
    [InlineData("diff a b c", "diff: unexpected argument 'c'")]
    [InlineData("serve d --port 70000", "serve: --port '70000' is not a whole number from 0 to 65535")]
    [InlineData("serve d --throttle 0", "serve: --throttle '0' is not a whole number")]
    public async Task A_wrong_command_line_exits_2_with_one_line_saying_what_is_wrong(string line, string expected)
    {
        var (code, output, error) = await RunAsync(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(ContentToolCli.ExitUsage, code);
        Assert.Empty(output);
        Assert.StartsWith("ferry-content: " + expected, error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public async Task Help_lists_every_command_and_ends_with_a_newline()
    {
        var (code, output, _) = await RunAsync("--help");

        Assert.Equal(0, code);
        foreach (var command in new[] { "keygen", "build", "verify", "diff", "serve" })
            Assert.Contains($"  {command} ", output);
        Assert.EndsWith("\n", output);
    }

    [Theory]
    [InlineData("build", "--layout <FILE>")]
    [InlineData("serve", "--throttle <BYTES_PER_SECOND>")]
    [InlineData("verify", "--trust <FILE>")]
    public async Task Each_command_has_its_own_help(string command, string option)
    {
        var (code, output, _) = await RunAsync(command, "--help");

        Assert.Equal(0, code);
        Assert.Matches($@"Usage:\n  \S+ {command} ", output);
        Assert.Contains(option, output);
        Assert.DoesNotContain("  keygen ", output);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("keygen --version")]
    [InlineData("serve --version")]
    public async Task Version_prints_the_tool_version_on_one_line(string line)
    {
        var (code, output, error) = await RunAsync(line.Split(' '));

        Assert.Equal((0, ""), (code, error));
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\n$", output);
    }

    [Fact]
    public async Task Build_and_verify_through_the_command_line_print_progress_and_a_summary()
    {
        var outFolder = sample.Out("out");

        var build = await RunAsync("build", "--layout", sample.LayoutPath, "--out", outFolder, "--key", sample.KeyPath, "--version", "7", "--channel", "beta", "--expires-days", "3");
        var verify = await RunAsync("verify", outFolder, "--trust", sample.TrustPath);

        Assert.Equal(0, build.Code);
        var lines = build.Output.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\[1/2\] bundle (game|art): \d entries, [\d.]+ (B|KiB|MiB)$", lines[0]);
        Assert.Matches(@"^\[2/2\] bundle (game|art): \d entries, [\d.]+ (B|KiB|MiB)$", lines[1]);
        Assert.StartsWith("Wrote ferry.sample/beta catalogue version 7: 2 bundles, 5 entries", lines[2]);
        Assert.Equal((0, ""), (verify.Code, verify.Error));
        Assert.StartsWith("OK: ferry.sample/beta catalogue version 7", verify.Output);
        Assert.Equal(3, (SampleContent.ReadCatalogue(outFolder).Expires - SampleContent.ReadCatalogue(outFolder).Issued).TotalDays);
    }

    [Fact]
    public async Task A_failing_verify_exits_1_with_a_line_per_fault()
    {
        var build = await sample.BuildAsync("out");
        foreach (var bundle in build.Bundles)
            File.Delete(Path.Combine(sample.Out("out"), bundle.FileName));

        var (code, output, _) = await RunAsync("verify", sample.Out("out"), "--trust", sample.TrustPath);

        Assert.Equal(ContentToolCli.ExitFailed, code);
        Assert.Equal(["bundle game: missing", "bundle art: missing"], output.TrimEnd('\n').Split('\n').Select(l => l[..l.IndexOf(" bundles/", StringComparison.Ordinal)]));
    }

    [Fact]
    public async Task Build_errors_exit_1_naming_the_bad_input()
    {
        var (code, _, error) = await RunAsync("build", "--layout", sample.LayoutPath, "--out", sample.Out("out"), "--key", sample.TrustPath);

        Assert.Equal(ContentToolCli.ExitFailed, code);
        Assert.StartsWith($"ferry-content: Key file {sample.TrustPath}", error);
    }

    [Fact]
    public async Task Serve_announces_its_address_serves_the_folder_and_ends_when_cancelled()
    {
        await sample.BuildAsync("out");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        var serving = ContentToolCli.RunAsync(["serve", sample.Out("out"), "--port", "0"], TextWriter.Synchronized(output), TextWriter.Null, stop.Token);
        for (var i = 0; i < 1000 && !serving.IsCompleted && !output.ToString().Contains('\n', StringComparison.Ordinal); i++)
            await Task.Delay(10);

        var line = output.ToString().Split('\n')[0];
        var match = System.Text.RegularExpressions.Regex.Match(line, "^Serving (.+) on (http://127\\.0\\.0\\.1:[0-9]+/)$");
        Assert.True(match.Success, line);
        Assert.Equal(sample.Out("out"), match.Groups[1].Value);
        using (var client = new HttpClient())
        {
            var catalogue = await client.GetByteArrayAsync(new Uri(new Uri(match.Groups[2].Value), ContentFolder.CatalogueFileName));
            Assert.Equal(await File.ReadAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out"))), catalogue);
        }

        await stop.CancelAsync();
        Assert.Equal(0, await serving);
    }

    [Fact]
    public async Task Keygen_writes_a_private_key_readable_by_its_owner_only_and_refuses_to_overwrite_it()
    {
        var keys = sample.Folder.File("new-keys");

        var first = await RunAsync("keygen", "--out", keys);
        var keyBytes = await File.ReadAllBytesAsync(Path.Combine(keys, KeygenCommand.KeyFileName));
        var again = await RunAsync("keygen", "--out", keys);

        Assert.Equal(0, first.Code);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, KeygenCommand.KeyFileName)));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", System.Text.Encoding.ASCII.GetString(keyBytes));
        Assert.Equal(ContentToolCli.ExitFailed, again.Code);
        Assert.Contains("refusing to overwrite", again.Error);
        Assert.Equal(keyBytes, await File.ReadAllBytesAsync(Path.Combine(keys, KeygenCommand.KeyFileName)));
        Assert.Equal(0, (await RunAsync("verify", await BuildWith(keys), "--trust", Path.Combine(keys, KeygenCommand.TrustFileName))).Code);
    }

    private async Task<string> BuildWith(string keys)
    {
        var outFolder = sample.Out("with-new-key");
        await BuildCommand.RunAsync(new BuildOptions(sample.LayoutPath, outFolder, Path.Combine(keys, KeygenCommand.KeyFileName)), TextWriter.Null, CancellationToken.None);
        return outFolder;
    }
}
