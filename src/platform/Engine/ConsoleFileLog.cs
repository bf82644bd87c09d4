/*
 * Sends each line to the console and then the optional file under one lock, so both keep the same
 * order; disposal closes only the file.
 */
using System.Text;

namespace Ferry.Engine;

/// <summary>Writes each line to standard output and, when a path is given, to a log file. Thread-safe.</summary>
internal sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter console;

    public ConsoleFileLog(string? filePath, TextWriter? console = null)
    {
        this.console = console ?? Console.Out;
        if (filePath is not null)
        {
            // A bare name such as "run.log" has no folder part until it is made absolute.
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Create empties an existing log, and FileShare.Read lets others read it while it is
            // open for writing.
            file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public void Info(string line)
    {
        lock (gate)
        {
            console.WriteLine(line);
            console.Flush();
            file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
            file?.Dispose();
    }
}
