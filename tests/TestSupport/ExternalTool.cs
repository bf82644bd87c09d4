using Xunit;

namespace Ferry.TestSupport;

/// <summary>Finds the programs that tests start: nginx, Xvfb and the like.</summary>
public static class ExternalTool
{
    // Servers such as nginx install here on Debian, and the folder is often not on a user's PATH.
    private const string SystemBinaries = "/usr/sbin";

    /// <summary>True when the environment variable CI is "true": a missing tool then fails the test.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The full path of the program <paramref name="name"/>, from PATH or the system binaries folder.
    /// When it is not there the test is skipped (<see cref="SkipException"/>, for tests marked
    /// SkippableFact or SkippableTheory), unless it runs on CI, where it fails instead.
    /// </summary>
    public static string Require(string name) => Require(name, OnCi);

    /// <summary>
    /// What to throw when <paramref name="name"/> (a program or a library) is not installed: a skip,
    /// or on CI a failure that says what CI lacks.
    /// </summary>
    public static Exception Missing(string name) => Missing(name, OnCi);

    internal static string Require(string name, bool onCi) => Find(name) ?? throw Missing(name, onCi);

    internal static Exception Missing(string name, bool onCi) => onCi
        ? new InvalidOperationException($"CI needs {name}: install it in .ci/run")
        : new SkipException($"{name} is not installed here, so this test is skipped; with CI=true it fails instead.");

    /// <summary>The full path of the program <paramref name="name"/>, or null when it is not installed.</summary>
    public static string? Find(string name)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append(SystemBinaries);
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && IsExecutable(candidate))
                return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
