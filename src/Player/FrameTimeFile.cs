using System.Globalization;
using Ferry.Engine;

namespace Ferry.Player;

/// <summary>Appends each frame's duration in milliseconds, one number a line, for headless runs.</summary>
internal sealed class FrameTimeFile : IDisposable
{
    private readonly StreamWriter writer;

    public FrameTimeFile(string path) => writer = new StreamWriter(path, append: false) { AutoFlush = true };

    public void Record(FrameTime time)
    {
        if (time.Frame > 0)
            writer.WriteLine((time.DeltaSeconds * 1000).ToString("0.###", CultureInfo.InvariantCulture));
    }

    public void Dispose() => writer.Dispose();
}
