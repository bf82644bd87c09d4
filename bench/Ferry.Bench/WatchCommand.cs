/*
 * Times a child program's output from two sides at once. After parsing options up to "--", Run
 * starts the child and hands its standard output to a callback that stamps and writes lines as
 * they arrive. Meanwhile the calling thread polls for exit, samples memory through ReadPeakKib and
 * enforces the deadline. Both sides read one stopwatch, and the final wait must come before the
 * exit code is returned and the writer is disposed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ferry.Bench;

/// <summary>
/// Runs a program and writes each line of its standard output with the milliseconds since the
/// program was started, as "ms TAB line". Optionally samples the program's peak resident set
/// (VmHWM) while it runs. The child's exit code becomes this command's exit code; a child that
/// outlives the timeout is killed and the command exits with 124.
/// </summary>
internal static class WatchCommand
{
    private static readonly TimeSpan SampleEvery = TimeSpan.FromMilliseconds(20);

    public static int Run(string[] args)
    {
        string? linesPath = null;
        string? rssPath = null;
        var timeout = TimeSpan.FromMinutes(10);
        var i = 0;
        for (; i < args.Length && args[i] != "--"; i++)
        {
            switch (args[i])
            {
                case "--lines" when i + 1 < args.Length:
                    linesPath = args[++i];
                    break;
                case "--peak-rss" when i + 1 < args.Length:
                    rssPath = args[++i];
                    break;
                case "--timeout" when i + 1 < args.Length:
                    timeout = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine($"ferry-bench watch: unknown or incomplete option '{args[i]}'");
                    return 2;
            }
        }
        // The loop leaves i on "--", or at args.Length without one, so this one test catches a
        // missing separator and a missing program. With "--lines f -- prog", i is 2 and the
        // program is args[3].
        if (linesPath is null || i + 1 >= args.Length)
        {
            Console.Error.WriteLine("ferry-bench watch: needs --lines FILE and a program after --");
            return 2;
        }

        var start = new ProcessStartInfo(args[i + 1]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args.AsSpan(i + 2))
            start.ArgumentList.Add(arg);

        using var lines = new StreamWriter(linesPath, append: false) { AutoFlush = true };
        // Started before the process, so the stamps include the cost of creating it.
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            // Read before taking the lock, so waiting for the writer does not inflate the stamp.
            var at = clock.Elapsed.TotalMilliseconds;
            lock (lines)
                lines.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at:0.000}\t{e.Data}"));
        };
        child.BeginOutputReadLine();

        long peakKib = 0;
        var deadline = clock.Elapsed + timeout;
        var timedOut = false;
        while (!child.HasExited)
        {
            // The kernel's figure only grows, so the last good sample counts; Max keeps it when a
            // later read returns 0.
            peakKib = Math.Max(peakKib, ReadPeakKib(child.Id));
            if (clock.Elapsed > deadline)
            {
                timedOut = true;
                child.Kill(entireProcessTree: true);
                break;
            }
            child.WaitForExit(SampleEvery);
        }
        // Unlike the timed overload, this one also waits for the redirected output to reach its
        // end, so the last lines get written.
        child.WaitForExit();
        if (rssPath is not null)
            File.WriteAllText(rssPath, peakKib.ToString(CultureInfo.InvariantCulture) + "\n");
        if (timedOut)
        {
            Console.Error.WriteLine($"ferry-bench watch: {start.FileName} ran past {timeout.TotalSeconds} s and was stopped");
            return 124;
        }
        return child.ExitCode;
    }

    /// <summary>VmHWM in KiB, or 0 once the process is gone.</summary>
    private static long ReadPeakKib(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                // "VmHWM:    5120 kB" gives 5120.
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
