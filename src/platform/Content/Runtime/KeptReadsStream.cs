namespace Ferry.Content;

/// <summary>
/// A read-only view of a seekable stream that keeps a copy of every byte read through it, by its
/// position, so that a later pass over the whole stream can tell whether what was read is what
/// that pass saw. Whatever was made of the bytes read is then as good as made of the bytes of that
/// pass, without being made again.
/// </summary>
internal sealed class KeptReadsStream(Stream inner) : Stream
{
    /// <summary>Bytes read, one run for each stretch of consecutive reads, in the order read (they may overlap).</summary>
    private readonly List<(long Start, byte[] Bytes, int Length)> runs = new();

    private bool differs;

    /// <summary>True once <see cref="Compare"/> met a byte read that is not the byte of its pass; sticky.</summary>
    public bool Differs => differs;

    /// <summary>Compares the kept bytes that fall in <paramref name="block"/>, which holds the stream's bytes from <paramref name="offset"/>.</summary>
    public void Compare(ReadOnlySpan<byte> block, long offset)
    {
        var end = offset + block.Length;
        foreach (var (start, bytes, length) in runs)
        {
            var from = Math.Max(start, offset);
            var to = Math.Min(start + length, end);
            if (from < to && !block[(int)(from - offset)..(int)(to - offset)].SequenceEqual(bytes.AsSpan((int)(from - start), (int)(to - from))))
                differs = true;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var at = inner.Position;
        var read = inner.Read(buffer);
        Keep(at, buffer[..Math.Max(read, 0)]);
        return read;
    }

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

    private void Keep(long at, ReadOnlySpan<byte> read)
    {
        if (read.IsEmpty)
            return;
        // Consecutive reads are the common case: they grow the last run instead of starting one.
        if (runs.Count > 0 && runs[^1].Start + runs[^1].Length == at)
        {
            var (start, bytes, length) = runs[^1];
            if (bytes.Length - length < read.Length)
                Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + read.Length));
            read.CopyTo(bytes.AsSpan(length));
            runs[^1] = (start, bytes, length + read.Length);
        }
        else
        {
            runs.Add((at, read.ToArray(), read.Length));
        }
    }
}
