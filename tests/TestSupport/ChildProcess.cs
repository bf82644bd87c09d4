using System.Diagnostics;

namespace Ferry.TestSupport;

/// <summary>Runs a program a test starts and gathers what it wrote.</summary>
public static class ChildProcess
{
    /// <summary>
    /// Starts <paramref name="start"/> with its output and error redirected and waits for it to end:
    /// its exit code and its output followed by its error. One still running after
    /// <paramref name="limit"/> (two minutes when null) is killed, with its children.
    /// </summary>
    public static async Task<(int Code, string Output)> RunAsync(ProcessStartInfo start, TimeSpan? limit = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var within = limit ?? TimeSpan.FromMinutes(2);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(within);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {within}");
        }
        return (process.ExitCode, await output + await error);
    }
}
