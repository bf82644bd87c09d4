using System.Diagnostics;
using System.Text;

namespace Ferry.Player.Tests;

/// <summary>One run of the built Player as a child process.</summary>
internal sealed record PlayerResult(int ExitCode, string Output, string Error, IReadOnlyList<string> Log)
{
    public override string ToString() => $"exit {ExitCode}\n--- stderr\n{Error}\n--- stdout\n{Output}";
}

internal static class PlayerRun
{
    /// <summary>The Player's build output, next to this test project's in the same configuration.</summary>
    public static string Folder => Ferry.TestSupport.RepositoryPaths.PlayerFolder;

    public static string Packaged => Path.Combine(Folder, "packaged");

    /// <summary>Runs the Player with <paramref name="args"/>; its log goes to a file read back afterwards.</summary>
    public static PlayerResult Run(IEnumerable<string> args, TimeSpan? limit = null, string? display = null) => RunShellIn(Folder, args, limit, display);

    /// <summary>Runs the shell that lies in <paramref name="folder"/> (a copy or a published one) with <paramref name="args"/>.</summary>
    public static PlayerResult RunShellIn(string folder, IEnumerable<string> args, TimeSpan? limit = null, string? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var logPath = Path.Combine(Path.GetTempPath(), $"ferry-player-{Guid.NewGuid():N}.log");
        // The shell's own log file goes to a folder of the run's, not the user's, unless the test names one.
        var state = Path.Combine(Path.GetTempPath(), $"ferry-state-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Ferry.Player.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(logPath);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.Environment["XDG_STATE_HOME"] = state;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit ?? TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.WaitForExit();
        var log = File.Exists(logPath) ? File.ReadAllLines(logPath) : [];
        if (File.Exists(logPath))
            File.Delete(logPath);
        if (Directory.Exists(state))
            Directory.Delete(state, recursive: true);
        return new PlayerResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult(), log);
    }
}

/// <summary>A temporary folder removed at dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ferry-test-" + Guid.NewGuid().ToString("N")[..12]);
        // Readable by others: nginx workers read content from here.
        Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    public string Path { get; }

    public string File(string name, string text)
    {
        var path = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A server may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
