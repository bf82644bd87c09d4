using System.Globalization;
using System.Text;

namespace Ferry.Engine.Desktop;

/// <summary>
/// Appends the duration of every frame, in milliseconds, to a file: one number a line. A frame
/// runs from its input to the end of its presentation, waits for the display included. The lines
/// are buffered and reach the file at the latest on dispose.
/// </summary>
internal sealed class FrameTimeRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly TimeProvider time;
    private long started = -1;

    public FrameTimeRecorder(string path, TimeProvider time)
    {
        this.time = time;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        try
        {
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The frame time file {path} cannot be opened: {e.Message}", e);
        }
    }

    public void FrameStarted() => started = time.GetTimestamp();

    public void FrameEnded()
    {
        if (started < 0)
            return;
        var milliseconds = time.GetElapsedTime(started).TotalMilliseconds;
        writer.WriteLine(milliseconds.ToString("0.###", CultureInfo.InvariantCulture));
        started = -1;
    }

    public void Dispose()
    {
        writer.Flush();
        writer.Dispose();
    }
}
