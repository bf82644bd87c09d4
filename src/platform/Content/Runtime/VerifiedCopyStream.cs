namespace Ferry.Content;

/// <summary>
/// A read-only, seekable stream of a bundle of which only some ranges are held: copies taken out of
/// the very buffers whose hash matched the bundle's. A read that reaches bytes outside the copies
/// fails with <see cref="ContentException.ObjectChanged"/>: the archive was not read the way it was
/// when the ranges were chosen, so the file changed in between.
/// </summary>
internal sealed class VerifiedCopyStream : ReadOnlySeekableStream
{
    private readonly long[] starts;
    private readonly byte[][] copies;
    private readonly long length;
    private readonly string describe;

    public VerifiedCopyStream(IReadOnlyList<(long Start, long End)> ranges, long length, string describe)
    {
        starts = ranges.Select(r => r.Start).ToArray();
        copies = ranges.Select(r => new byte[checked((int)(r.End - r.Start))]).ToArray();
        this.length = length;
        this.describe = describe;
    }

    /// <summary>Copies the part of <paramref name="block"/>, which holds the bundle's bytes from <paramref name="offset"/>, that falls in the held ranges.</summary>
    public void Take(ReadOnlySpan<byte> block, long offset)
    {
        var end = offset + block.Length;
        for (var i = 0; i < starts.Length; i++)
        {
            var from = Math.Max(starts[i], offset);
            var to = Math.Min(starts[i] + copies[i].Length, end);
            if (from < to)
                block[(int)(from - offset)..(int)(to - offset)].CopyTo(copies[i].AsSpan((int)(from - starts[i])));
        }
    }

    public override int Read(Span<byte> buffer)
    {
        var count = (int)Math.Min(buffer.Length, Math.Max(0, length - Position));
        if (count == 0)
            return 0;
        var index = Array.BinarySearch(starts, Position);
        if (index < 0)
            index = ~index - 1;
        if (index < 0 || Position + count > starts[index] + copies[index].Length)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Cached bundle {describe} changed on disk while it was read: bytes {Position}–{Position + count} were not among those checked.") { ObjectChanged = true };
        copies[index].AsSpan((int)(Position - starts[index]), count).CopyTo(buffer);
        Position += count;
        return count;
    }

    public override long Length => length;
}
