using System.Diagnostics;
using System.Globalization;
using Ferry.Engine;

namespace Ferry.Engine.Desktop.Tests;

/// <summary>
/// The window probe running in a child process on a virtual screen. Its standard output is
/// collected line by line as it comes, so a test can wait for a line while the window is open.
/// </summary>
internal sealed class ProbeProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Task reading;
    private readonly Task<string> errors;
    private readonly Stopwatch age = Stopwatch.StartNew();

    private ProbeProcess(Process process)
    {
        this.process = process;
        errors = process.StandardError.ReadToEndAsync();
        reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines)
                    lines.Add(line);
            }
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    /// <param name="hold">Keep the window open, taking input, until <see cref="FinishAsync"/>.</param>
    /// <param name="display">The DISPLAY the probe gets, such as ":123".</param>
    public static ProbeProcess Start(string display, bool hold, params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ferry.WindowProbe.dll"));
        foreach (var argument in hold ? [.. arguments, "--hold", "yes"] : arguments)
            info.ArgumentList.Add(argument);
        info.Environment["DISPLAY"] = display;
        return new ProbeProcess(Process.Start(info) ?? throw new InvalidOperationException("The window probe did not start."));
    }

    /// <summary>Waits until <paramref name="line"/> has been written <paramref name="count"/> times.</summary>
    public async Task WaitForLineAsync(string line, int count = 1)
    {
        while (Lines.Count(l => l == line) < count)
        {
            if (process.HasExited && reading.IsCompleted && Lines.Count(l => l == line) < count)
                throw new InvalidOperationException($"The window probe ended without writing '{line}' {count} times.\n{string.Join('\n', Lines)}\n{await errors}");
            if (age.Elapsed > Limit)
                throw new TimeoutException($"The window probe did not write '{line}' {count} times within {Limit.TotalSeconds} s.\n{string.Join('\n', Lines)}");
            await Task.Delay(20);
        }
    }

    /// <summary>Lets a held window go, waits for the probe to end and returns what it reported.</summary>
    public async Task<WindowProbeRun> FinishAsync()
    {
        using var limit = new CancellationTokenSource(Limit - age.Elapsed);
        try
        {
            if (!process.HasExited)
            {
                await process.StandardInput.WriteLineAsync();
                process.StandardInput.Close();
            }
            await process.WaitForExitAsync(limit.Token);
            await reading.WaitAsync(limit.Token);
        }
        catch (IOException)
        {
            // The probe had already closed its input by ending; its report says why.
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException($"The window probe did not finish within {Limit.TotalSeconds} s.\n{string.Join('\n', Lines)}");
        }
        await reading;
        return new WindowProbeRun(process.ExitCode, Lines, await errors);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
    }
}

/// <summary>What one run of the window probe reported.</summary>
internal sealed class WindowProbeRun
{
    public WindowProbeRun(int exitCode, IReadOnlyList<string> lines, string errors)
    {
        ExitCode = exitCode;
        Lines = lines;
        Errors = errors;
    }

    public int ExitCode { get; }

    public IReadOnlyList<string> Lines { get; }

    public string Errors { get; }

    /// <summary>The report lines, without the "probe: " prefix.</summary>
    public IEnumerable<string> Reports => Lines.Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..]);

    public static async Task<WindowProbeRun> RunAsync(string display, params string[] arguments)
    {
        using var probe = ProbeProcess.Start(display, hold: false, arguments);
        return await probe.FinishAsync();
    }

    /// <summary>The rectangle the probe reported for <paramref name="name"/>.</summary>
    public PixelRect RectOf(string name)
    {
        var parts = Reports.Single(r => r.StartsWith($"rect {name} ", StringComparison.Ordinal)).Split(' ');
        float At(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        return new PixelRect(At(2), At(3), At(4), At(5));
    }

    public string Report(string key) => Reports.Single(r => r.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];

    public void AssertSucceeded() =>
        Assert.True(ExitCode == 0 && Reports.Contains("done"), $"The window probe failed with code {ExitCode}.\n{string.Join('\n', Lines)}\n{Errors}");
}
