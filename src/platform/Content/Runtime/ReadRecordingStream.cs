namespace Ferry.Content;

/// <summary>
/// A read-only view of a seekable stream that notes which byte ranges were read, merged where they
/// touch, so that exactly those bytes can be taken out of a later pass over the whole stream.
/// </summary>
internal sealed class ReadRecordingStream(Stream inner) : Stream
{
    private readonly List<(long Start, long End)> ranges = new();

    /// <summary>The ranges read so far, in ascending order, none overlapping or touching.</summary>
    public IReadOnlyList<(long Start, long End)> Ranges
    {
        get
        {
            var sorted = ranges.OrderBy(r => r.Start).ToList();
            var merged = new List<(long Start, long End)>(sorted.Count);
            foreach (var range in sorted)
            {
                if (merged.Count > 0 && range.Start <= merged[^1].End)
                    merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, range.End));
                else
                    merged.Add(range);
            }
            return merged;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var at = inner.Position;
        var read = inner.Read(buffer);
        Note(at, read);
        return read;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var at = inner.Position;
        var read = await inner.ReadAsync(buffer, cancellationToken);
        Note(at, read);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private void Note(long at, int read)
    {
        if (read <= 0)
            return;
        // Consecutive reads are the common case: extend the last range instead of adding one.
        if (ranges.Count > 0 && ranges[^1].End == at)
            ranges[^1] = (ranges[^1].Start, at + read);
        else
            ranges.Add((at, at + read));
    }
}
