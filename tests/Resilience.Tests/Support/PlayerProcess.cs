using System.Diagnostics;

namespace Ferry.Resilience.Tests.Support;

/// <summary>The built Player running headless as a child process, which the test may kill at any moment.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process process;

    public PlayerProcess(string contentUrl, string cache, string trustFile, string script, string log)
        : this(["--headless", "--content", contentUrl, "--cache", cache, "--trust", trustFile, "--script", script, "--log", log])
    {
    }

    /// <summary>The Player with <paramref name="arguments"/> after it; its standard output is kept in <see cref="Output"/>.</summary>
    public PlayerProcess(IReadOnlyList<string> arguments)
    {
        Assert.True(File.Exists(Repository.PlayerDll), $"The Player is not built at {Repository.PlayerDll}.");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Repository.PlayerDll);
        foreach (var arg in arguments)
            start.ArgumentList.Add(arg);
        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        // Drained so that a chatty run never blocks on a full pipe.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (Output)
                    Output.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (Errors)
                    Errors.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public List<string> Errors { get; } = new();

    public List<string> Output { get; } = new();

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>SIGKILL on Unix: no handler, no flush, no cleanup runs.</summary>
    public async Task KillAsync()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended by itself a moment before.
        }
        await process.WaitForExitAsync();
    }

    public async Task<bool> WaitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            await KillAsync();
            return false;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
    }
}
