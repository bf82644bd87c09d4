namespace Ferry.Engine;

/// <summary>
/// Keeps every line in memory, in order, and passes it on: what the input script's log waits read
/// back, and what tests assert on. The Player makes one only for a run with an input script.
/// Thread-safe.
/// </summary>
internal sealed class InMemoryLog : ILog
{
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly ILog? next;

    /// <param name="next">A log that also receives every line, or none.</param>
    public InMemoryLog(ILog? next = null) => this.next = next;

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
