/*
 * Starts the Player as a child process and reduces its run to an exit code and text for a test to
 * assert on. A run that outlasts its limit is killed and comes back as code -1 with both streams'
 * text, not as an exception.
 */
using System.Diagnostics;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>The built Player, headless, against a content address, until its script quits or a limit passes.</summary>
internal static class PlayerRun
{
    public static string PlayerDll => Path.Combine(RepositoryPaths.PlayerFolder, "Ferry.Player.dll");

    /// <returns>The exit code and what it wrote to standard error.</returns>
    /// <param name="options">More options for the Player, after the others.</param>
    public static async Task<(int Code, string Errors)> RunAsync(string content, string cache, string trust, string script, TimeSpan limit, string? log = null, IEnumerable<string>? options = null)
    {
        Assert.True(File.Exists(PlayerDll), $"The Player is not built at {PlayerDll}.");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { PlayerDll, "--headless", "--content", content, "--cache", cache, "--trust", trust, "--script", script })
            start.ArgumentList.Add(arg);
        if (log is not null)
        {
            start.ArgumentList.Add("--log");
            start.ArgumentList.Add(log);
        }
        foreach (var option in options ?? [])
            start.ArgumentList.Add(option);
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs, since a full pipe would block the
        // Player until the limit passed.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing descendants too keeps them from holding the pipes open, which would leave
            // the reads awaited below unfinished.
            process.Kill(entireProcessTree: true);
            // Waits without the token, which is already cancelled here.
            await process.WaitForExitAsync();
            return (-1, $"still running after {limit}: {await errors}{await output}");
        }

        // Lets the read finish before the process is disposed; its text is dropped.
        await output;
        return (process.ExitCode, await errors);
    }
}
