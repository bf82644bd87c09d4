using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Ferry.TestSupport;

/// <summary>
/// A virtual X screen (Xvfb, 1280x800, 24-bit) on a display number nobody else uses, for tests that
/// open a window. Ready when the constructor returns (its socket takes connections); the server is
/// ended at dispose. Needs the
/// Xvfb program: skips the test when it is missing, fails it on CI (see <see cref="ExternalTool"/>).
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private const int Terminate = 15;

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
            if (InUse(number))
                continue;
            var started = TryStart(program, number);
            if (started is not null)
            {
                process = started;
                ServerId = started.Id;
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

    /// <summary>The process id of this display's server.</summary>
    public int ServerId { get; }

    /// <summary>
    /// Whether a socket and lock of <paramref name="number"/> are still those of the server
    /// <paramref name="serverId"/>: once it has ended, another test process may start a server of
    /// its own on the freed number at once, and that one's socket is not left behind.
    /// </summary>
    public static bool HeldBy(int number, int serverId) => File.Exists(Path.Combine(SocketFolder, "X" + number)) && LockedBy(number, serverId);

    /// <summary>The server's local socket.</summary>
    public string SocketPath => Path.Combine(SocketFolder, "X" + Number);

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
            // Asked to end, the server removes its socket and lock; killed outright, it would leave them behind.
            if (!process.HasExited && (kill(process.Id, Terminate) != 0 || !process.WaitForExit(5000)))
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

    // A lock whose server is gone does not hold the number: Xvfb takes such a lock over.
    private static bool InUse(int number)
    {
        var lockFile = Path.Combine(LockFolder, $".X{number}-lock");
        if (!File.Exists(lockFile))
            return false;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid))
                return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return true;
        }
    }

    private static bool LockedBy(int number, int pid)
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(LockFolder, $".X{number}-lock")).Trim(), out var owner) && owner == pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A socket file may be left from an earlier server; only one that takes a connection is this server's.
    private static bool Accepts(string socket)
    {
        if (!File.Exists(socket))
            return false;
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            client.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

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
        foreach (var argument in new[] { ":" + number, "-screen", "0", "1280x800x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(argument);
        // Without -noreset the server resets when its last client leaves, and a client that comes
        // in during the reset cannot open the display: tests run one window after another.
        var started = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        started.ErrorDataReceived += (_, e) => Append(e.Data);
        started.OutputDataReceived += (_, e) => Append(e.Data);
        started.BeginErrorReadLine();
        started.BeginOutputReadLine();
        var socket = Path.Combine(SocketFolder, "X" + number);
        var watch = Stopwatch.StartNew();
        // The socket may be another test process's server for the same number, started a moment
        // earlier: the display is ours only when the lock names our server.
        while (!Accepts(socket) || !LockedBy(number, started.Id))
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
