using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ferry.Engine;
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

/// <summary>One run of the window probe on a virtual screen, and what it reported.</summary>
internal sealed class WindowProbeRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private WindowProbeRun(int exitCode, string output, string errors)
    {
        ExitCode = exitCode;
        Output = output;
        Errors = errors;
        Lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public int ExitCode { get; }

    public string Output { get; }

    public string Errors { get; }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>The report lines, without the "probe: " prefix.</summary>
    public IEnumerable<string> Reports => Lines.Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..]);

    public static Task<WindowProbeRun> RunAsync(XvfbDisplay display, params string[] arguments) => RunAsync(display, null, arguments);

    /// <summary>
    /// Runs the probe; with <paramref name="whileOpen"/> given, the window stays open after the
    /// report until that check has run.
    /// </summary>
    public static async Task<WindowProbeRun> RunAsync(XvfbDisplay display, Func<Task>? whileOpen, params string[] arguments)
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
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        if (whileOpen is not null)
        {
            info.ArgumentList.Add("--hold");
            info.ArgumentList.Add("yes");
        }
        info.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The window probe did not start.");
        using var limit = new CancellationTokenSource(Limit);
        var output = new StringBuilder();
        var errors = process.StandardError.ReadToEndAsync(limit.Token);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                output.AppendLine(line);
                if (line == "probe: held" && whileOpen is not null)
                {
                    try
                    {
                        await whileOpen();
                    }
                    finally
                    {
                        await process.StandardInput.WriteLineAsync();
                        process.StandardInput.Close();
                    }
                }
            }
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException($"The window probe did not finish within {Limit.TotalSeconds} s.\n{output}");
        }
        return new WindowProbeRun(process.ExitCode, output.ToString(), await errors);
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
        Assert.True(ExitCode == 0 && Reports.Contains("done"), $"The window probe failed with code {ExitCode}.\n{Output}\n{Errors}");
}
