/*
 * Starts the real tool and player as processes to compare the versions they print, then checks how
 * the player treats a catalogue's minimum shell version. The second test asks the player for its
 * version, writes that or the next one into the layout, builds, and runs the player on the result.
 * The player's log tells whether the content was started or refused.
 */
using System.Diagnostics;
using Ferry.ContentTool.Tests.Support;

namespace Ferry.ContentTool.Tests;

/// <summary>The shell carries the repository's version, says it with --version, and measures a catalogue's minShellVersion against it.</summary>
public sealed class ShellVersionTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly PublishedSample sample = new();

    public void Dispose() => sample.Dispose();

    [Fact]
    public async Task The_shell_and_the_tool_say_the_repository_version()
    {
        var (code, tool, _) = await ToolCli.RunAsync("--version");

        Assert.Equal(0, code);
        // The tool may print build metadata after a plus sign, as in 1.2.3+abc, and only the part
        // before it is compared. The shell must print the bare version and a newline.
        Assert.Equal(ToolPackageTests.FerryVersion, tool.TrimEnd('\n').Split('+')[0]);
        Assert.Equal(ToolPackageTests.FerryVersion + "\n", await ShellVersionAsync());
    }

    /// <summary>
    /// The number is added to the third part of the shell's version: with shell 1.2.3, 0 asks for
    /// 1.2.3 and is taken, 1 asks for 1.2.4 and is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task A_catalogue_needing_the_built_shell_version_is_taken_and_one_above_it_refused(int above, bool taken)
    {
        // Needs a version of three parts, since Build is -1 when the third is absent and the
        // constructor below rejects negatives.
        var shell = Version.Parse((await ShellVersionAsync()).Trim());
        var needed = new Version(shell.Major, shell.Minor, shell.Build + above).ToString();
        var layout = await File.ReadAllTextAsync(sample.LayoutPath);
        await File.WriteAllTextAsync(sample.LayoutPath, layout.Replace("{\"appId\":\"ferry.sample\",", $"{{\"appId\":\"ferry.sample\",\"minShellVersion\":\"{needed}\",", StringComparison.Ordinal));
        await sample.BuildAsync();
        // Replace does nothing when the layout does not open with exactly that text, so this
        // confirms that the requirement reached the catalogue.
        Assert.Equal(needed, SampleContent.ReadCatalogue(sample.Out).MinShellVersion.ToString());
        var script = sample.File("refused.script");
        // The sample's own script expects the game to run. This one waits for the refusal in the
        // log and quits, so a refused run also ends with exit code 0.
        await File.WriteAllTextAsync(script, "timeout 60\nwait-log needs shell version\nquit\n");
        var log = sample.File("player.log");

        var (code, errors) = await PlayerRun.RunAsync(sample.Out, sample.File("cache"), sample.TrustPath, taken ? sample.Script : script, Limit, log);

        Assert.True(code == 0, $"exit {code}: {errors}");
        var lines = await File.ReadAllTextAsync(log);
        if (taken)
            Assert.Contains("Level1 started", lines);
        else
            Assert.Contains($"needs shell version {needed} or later; this shell is {shell}", lines);
    }

    private static async Task<string> ShellVersionAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(PlayerRun.PlayerDll);
        start.ArgumentList.Add("--version");
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting for the exit, because a process blocked on a
        // full pipe would not finish.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}
