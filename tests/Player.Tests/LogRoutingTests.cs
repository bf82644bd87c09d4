/*
 * Follows log lines from a run of the shell to each place they end up: standard output, the
 * `--log` file, a provider assembly and the shell's own ferry.log. Each test copies the built
 * shell into a temporary folder, names a provider in the copy's shell.json, puts a file of that
 * name into its packaged folder and runs a script up to Level1. One test uses a working provider
 * and compares the outputs line by line. The other breaks both the provider and the log folder and
 * expects the run to succeed all the same.
 */
using System.Text.Json;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>A copy of the built shell with a studio's log provider packed beside it, named in shell.json.</summary>
public sealed class LogRoutingTests
{
    /// <summary>
    /// Read from the provider project's own build output, so that project must be built in the same
    /// configuration as the tests.
    /// </summary>
    internal static string StudioProvider => Path.Combine(Ferry.TestSupport.RepositoryPaths.Root, "tests", "StudioLogProvider", "bin", Ferry.TestSupport.RepositoryPaths.Configuration, "net10.0", "Studio.Logging.dll");

    [Fact]
    public void A_studios_provider_and_the_log_file_receive_every_line_of_a_run_with_its_level_and_category()
    {
        using var temp = new TempFolder();
        var shell = ShellWithProviders(temp, "Studio.Logging.dll");
        File.Copy(StudioProvider, Path.Combine(shell, "packaged", "Studio.Logging.dll"));
        var recorded = Path.Combine(temp.Path, "studio.jsonl");
        // Passed as XDG_STATE_HOME, this replaces the folder RunShellIn would otherwise choose and
        // delete after the run; ferry.log has to outlive the run to be read below.
        var state = Path.Combine(temp.Path, "state");
        var script = temp.File("road.script", "wait-scene Level1\nquit\n");

        var result = PlayerRun.RunShellIn(shell, ["--headless", "--script", script, "--cache", Path.Combine(temp.Path, "cache")],
            environment: new Dictionary<string, string> { ["STUDIO_LOG_FILE"] = recorded, ["XDG_STATE_HOME"] = state });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("", result.Error);
        // Standard output and the --log file keep the lines as written; the provider gets the same lines in the same order.
        var stdout = result.Output.TrimEnd('\n').Split('\n');
        // result.Log is read from the file RunShellIn names with `--log`, so this compares two
        // separate outputs, order included.
        Assert.Equal(result.Log, stdout);
        var entries = File.ReadAllLines(recorded).Select(l => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(l)!).ToArray();
        Assert.Equal(stdout, entries.Select(e => e["text"].GetString()!));
        Assert.All(entries, e => Assert.Equal("Information", e["level"].GetString()));
        // Takes the first entry whose text starts so; First throws when there is none, so a
        // missing line fails the test as well as a wrong category.
        string CategoryOf(string start) => entries.First(e => e["text"].GetString()!.StartsWith(start, StringComparison.Ordinal))["category"].GetString()!;
        Assert.Equal("Ferry.Main.LoadDll", CategoryOf("load dll started"));
        Assert.Equal("Ferry.Main.LoadDll", CategoryOf("全部下载完成"));
        Assert.Equal("Ferry.Player.HostActivity", CategoryOf("Host activity: level 0 started"));
        Assert.Equal("Ferry.CodeRuntime", CategoryOf("Loaded the game module"));
        // The game module's component logs under its own type's name.
        Assert.Equal("Ferry.SampleGame.Breakout", CategoryOf("Level1 started"));

        // The shell's own file in the platform's log folder: time, level and category before each line.
        var logFile = File.ReadAllLines(Path.Combine(state, "Ferry", "ferry.sample", "logs", "ferry.log"));
        Assert.Equal(stdout.Length, logFile.Length);
        // Pairs line i of the file with entry i of the provider, which the equal counts checked
        // above make possible. The category's dots are escaped so that they match only dots.
        for (var i = 0; i < stdout.Length; i++)
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info " + entries[i]["category"].GetString()!.Replace(".", @"\.") + ": ", logFile[i]);
        Assert.All(logFile.Zip(stdout), pair => Assert.EndsWith(": " + pair.Second, pair.First, StringComparison.Ordinal));
    }

    [Fact]
    public void A_provider_that_cannot_start_and_a_log_folder_that_cannot_be_made_leave_the_run_going()
    {
        using var temp = new TempFolder();
        var shell = ShellWithProviders(temp, "Broken.dll");
        // Plain text under the name of a dll: the file is found, but loading it as an assembly
        // fails.
        File.WriteAllText(Path.Combine(shell, "packaged", "Broken.dll"), "not an assembly");
        // A file where the log folder would be made.
        var state = temp.File("state", "");
        var script = temp.File("road.script", "wait-scene Level1\nquit\n");

        var result = PlayerRun.RunShellIn(shell, ["--headless", "--script", script, "--cache", Path.Combine(temp.Path, "cache")],
            environment: new Dictionary<string, string> { ["XDG_STATE_HOME"] = state });

        Assert.True(result.ExitCode == 0, result.ToString());
        // Splitting an empty string still gives one empty element, so Single alone would accept
        // silence; the StartsWith below is what demands the message.
        var error = Assert.Single(result.Error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"ferry: cannot write the log file in {Path.Combine(state, "Ferry", "ferry.sample", "logs")} (", error, StringComparison.Ordinal);
        // The broken provider is reported in the log, not on standard error, where the one line
        // allowed is about the log folder.
        Assert.Contains(result.Log, l => l.StartsWith($"The log provider {Path.Combine(shell, "packaged", "Broken.dll")} could not be started, and the shell goes on without it: ", StringComparison.Ordinal));
        Assert.Contains(result.Log, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the build output, so the edit never touches the Player's own shell.json, and returns
    /// the copy's folder. The provider's file is left for the caller to put into packaged.
    /// </summary>
    private static string ShellWithProviders(TempFolder temp, string provider)
    {
        var shell = Path.Combine(temp.Path, "shell");
        ShippedSettingsTests.CopyFolder(PlayerRun.Folder, shell);
        var settings = Path.Combine(shell, "packaged", "shell.json");
        // Opens the JSON object at its end to append one property: `{ "a": 1 }` becomes `{ "a": 1
        // ,` followed by logProviders and a new brace. TrimEnd takes off a whole run of braces, so
        // the file must hold at least one property and must not end in two braces side by side.
        var json = File.ReadAllText(settings).TrimEnd().TrimEnd('}');
        File.WriteAllText(settings, json + $",\n  \"logProviders\": [\"{provider}\"]\n}}\n");
        return shell;
    }
}
