using System.Text;

namespace Ferry.Engine;

/// <summary>
/// The engine log. Every line is written verbatim at the information level; there are no
/// other levels, error reports included.
/// </summary>
public interface ILog
{
    void Info(string line);
}

/// <summary>Writes each line to standard output and, when a path is given, to a log file. Thread-safe.</summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter console;

    public ConsoleFileLog(string? filePath, TextWriter? console = null)
    {
        this.console = console ?? Console.Out;
        if (filePath is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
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

/// <summary>Keeps every line in memory, for tests and for the input script's log waits. Thread-safe.</summary>
public sealed class CapturingLog : ILog
{
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly ILog? next;

    /// <param name="next">A log that also receives every line, or none.</param>
    public CapturingLog(ILog? next = null) => this.next = next;

    public void Info(string line)
    {
        lock (gate)
            lines.Add(line);
        next?.Info(line);
    }

    /// <summary>A copy of the lines so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
                return lines.Count;
        }
    }

    /// <summary>Lines from index <paramref name="start"/> on.</summary>
    public IReadOnlyList<string> LinesFrom(int start)
    {
        lock (gate)
            return lines.Skip(start).ToArray();
    }

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }
}
