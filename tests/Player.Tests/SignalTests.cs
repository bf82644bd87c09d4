/*
 * Starts the real Player as a headless child process, sends it a signal with the `kill` program,
 * and checks its exit code, its log and what is left in its cache. One test slows the bundles on a
 * local server and strikes once a partial file holds bytes; the other waits for the game's first
 * scene to be announced on standard output. In both, the signal is sent only after the awaited
 * state has been seen, the process is killed if an assertion fails first, and the log is read only
 * after it has ended.
 */
using System.Diagnostics;
using System.Text;
using Ferry.FaultServer;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>The Player stopped by a signal in the middle of a slow download, and while the game plays.</summary>
public sealed class SignalTests
{
    /// <summary>
    /// The exit codes follow the Unix convention of 128 plus the signal number: 128 + 15 = 143 for
    /// SIGTERM and 128 + 2 = 130 for SIGINT.
    /// </summary>
    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public async Task A_signal_mid_download_logs_one_line_keeps_the_parts_and_exits_with_its_code(int signal, int exitCode)
    {
        using var temp = new TempFolder();
        var served = Path.Combine(temp.Path, "served");
        var sample = Path.Combine(PlayerRun.Folder, "sample-content");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(served, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        await using var server = await FaultyContentServer.StartAsync(served);
        // Only requests under /bundles/ match the rule, so the rest is served as usual and the
        // Player gets as far as the bundles quickly.
        server.Plan.Add((path, _) => path.StartsWith("/bundles/", StringComparison.Ordinal), Fault.Trickle(16 * 1024), null, "slow bundles");
        var cache = Path.Combine(temp.Path, "cache");
        var logPath = Path.Combine(temp.Path, "player.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(PlayerRun.Folder, "Ferry.Player.dll"), "--headless", "--content", server.BaseUrl, "--cache", cache, "--log", logPath })
            start.ArgumentList.Add(arg);
        using var player = Process.Start(start)!;
        var partsAtSignal = new Dictionary<string, long>();
        // Reading starts before the polling, so that a Player that prints a lot cannot block on a
        // full pipe.
        var error = player.StandardError.ReadToEndAsync();
        var output = player.StandardOutput.ReadToEndAsync();
        try
        {
            // Bounded polls: the download must be under way, with bytes in a partial file.
            for (var i = 0; i < 600 && !player.HasExited && !PartsIn(cache).Any(p => p.Value > 0); i++)
                await Task.Delay(50);
            Assert.False(player.HasExited, "the Player ended before its download got under way");
            // The download goes on between this reading and the signal, so the lengths are lower
            // bounds and later checks must allow for growth.
            foreach (var part in PartsIn(cache))
                partsAtSignal[part.Key] = part.Value;
            // Needed because the check over all parts below would pass on an empty set.
            Assert.NotEmpty(partsAtSignal);

            // Exit code 0 from `kill` shows that the signal was sent; otherwise the wait below
            // would test nothing.
            Assert.Equal(0, Kill(player.Id, signal));
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(20)), "the Player did not end after the signal");
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
        }

        player.WaitForExit();
        Assert.True(player.ExitCode == exitCode, $"exit {player.ExitCode}\n{await error}");
        var log = File.ReadAllLines(logPath);
        // The whole line must match and appear exactly once, so a second report of the same stop
        // fails.
        Assert.Single(log, l => l == "stopped by signal; the download resumes on the next start");
        Assert.Contains("stopped by signal; the download resumes on the next start", await output);
        // Every partial download is still there, grown or committed, for the next start to resume.
        Assert.All(partsAtSignal, part => Assert.True(
            File.Exists(part.Key[..^".part".Length]) || (File.Exists(part.Key) && new FileInfo(part.Key).Length >= part.Value),
            $"{part.Key} held {part.Value} bytes at the signal and is gone"));
        // The text says that all downloads are complete, which a run stopped halfway must not log.
        Assert.DoesNotContain(log, l => l.StartsWith("全部下载完成", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_signal_during_play_says_only_that_the_shell_stopped()
    {
        using var temp = new TempFolder();
        var logPath = Path.Combine(temp.Path, "player.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(PlayerRun.Folder, "Ferry.Player.dll"), "--headless", "--content", Path.Combine(PlayerRun.Folder, "sample-content"), "--cache", Path.Combine(temp.Path, "cache"), "--log", logPath })
            start.ArgumentList.Add(arg);
        using var player = Process.Start(start)!;
        var error = player.StandardError.ReadToEndAsync();
        // Completed from the output handler, which runs on another thread. TrySetResult is used
        // there because a second matching line would make SetResult throw.
        var playing = new TaskCompletionSource();
        player.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends; comparing with `true` counts that as no match.
            if (e.Data?.Contains("reached its first scene 'Level1'", StringComparison.Ordinal) == true)
                playing.TrySetResult();
        };
        player.BeginOutputReadLine();
        try
        {
            // Ends on the first of three events: the scene is reached, the Player exits, or a
            // minute passes. Only the first is a pass, so an early crash fails at once.
            Assert.True(await Task.WhenAny(playing.Task, player.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(1))) == playing.Task, "the game was never played");
            Assert.Equal(0, Kill(player.Id, 15));
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(20)), "the Player did not end after the signal");
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
        }

        // Unlike the wait with a time limit, this one also waits until the output handler has
        // received its last line.
        player.WaitForExit();
        Assert.True(player.ExitCode == 143, $"exit {player.ExitCode}\n{await error}");
        var log = File.ReadAllLines(logPath);
        Assert.Single(log, l => l.StartsWith("stopped by signal", StringComparison.Ordinal));
        // On an array, Contains looks for an equal element. With the line above, the single stop
        // line is exactly this text, with no mention of a download to resume.
        Assert.Contains("stopped by signal", log);
    }

    /// <summary>
    /// The partial files of the cache and their lengths, read once. A part can be committed between
    /// the listing and the read of its length; it then counts with no bytes, which the check after
    /// the signal accepts only because its committed object is there.
    /// </summary>
    private static Dictionary<string, long> PartsIn(string cache)
    {
        // Keyed by full path, so the caller can cut off the suffix and look for the committed
        // object: `x.part` becomes `x`.
        var parts = new Dictionary<string, long>();
        // The Player may not have made its cache yet; an empty result lets the caller keep
        // polling.
        if (!Directory.Exists(cache))
            return parts;
        foreach (var part in Directory.EnumerateFiles(cache, "*.part", SearchOption.AllDirectories))
        {
            try
            {
                parts[part] = new FileInfo(part).Length;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                parts[part] = 0;
            }
        }
        return parts;
    }

    /// <summary>
    /// Goes through the `kill` program because Process.Kill sends SIGKILL on Unix, which a process
    /// cannot handle. Returns that program's exit code, not the Player's.
    /// </summary>
    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}
