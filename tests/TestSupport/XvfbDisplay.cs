using System.Diagnostics;
using System.Text;

namespace Ferry.TestSupport;

/// <summary>
/// A virtual X screen (Xvfb, 1280x800, 24-bit) on a display number nobody else uses, for tests that
/// open a window. Ready when the constructor returns; the server is killed at dispose. Needs the
/// Xvfb program: skips the test when it is missing, fails it on CI (see <see cref="ExternalTool"/>).
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    // X servers put their local sockets here whatever the temp folder is.
    private const string SocketFolder = "/tmp/.X11-unix";
    private const string LockFolder = "/tmp";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder output = new();

    public XvfbDisplay()
    {
        var program = ExternalTool.Require("Xvfb");
        // Spread the starting point so parallel test processes rarely race for one number.
        var first = 100 + Environment.ProcessId % 300;
        for (var number = first; number < first + 200; number++)
        {
            if (File.Exists(Path.Combine(SocketFolder, "X" + number)) || File.Exists(Path.Combine(LockFolder, $".X{number}-lock")))
                continue;
            var started = TryStart(program, number);
            if (started is not null)
            {
                process = started;
                Number = number;
                Display = ":" + number;
                return;
            }
        }
        throw new InvalidOperationException($"Xvfb found no free display between :{first} and :{first + 199}. Its last words: {Output}");
    }

    /// <summary>The value for DISPLAY, such as ":123".</summary>
    public string Display { get; }

    public int Number { get; }

    /// <summary>What the server wrote so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private Process? TryStart(string program, int number)
    {
        lock (output)
            output.Clear();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ":" + number, "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(argument);
        var started = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        started.ErrorDataReceived += (_, e) => Append(e.Data);
        started.OutputDataReceived += (_, e) => Append(e.Data);
        started.BeginErrorReadLine();
        started.BeginOutputReadLine();
        var socket = Path.Combine(SocketFolder, "X" + number);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            // Waiting on the process both paces the polling and notices a server that gave up.
            if (started.WaitForExit(50))
            {
                started.WaitForExit();
                var code = started.ExitCode;
                started.Dispose();
                // Another server took the number between the check and the start: try the next one.
                if (Output.Contains("already active", StringComparison.Ordinal))
                    return null;
                throw new InvalidOperationException($"Xvfb :{number} stopped with code {code}: {Output}");
            }
            if (watch.Elapsed > StartLimit)
            {
                started.Kill();
                started.Dispose();
                throw new InvalidOperationException($"Xvfb :{number} did not open its socket within {StartLimit.TotalSeconds} s: {Output}");
            }
        }
        return started;
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
