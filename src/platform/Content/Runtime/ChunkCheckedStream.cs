using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>
/// A read-only, seekable view of a cached bundle that hands out only bytes of chunks whose SHA-256
/// matched the bundle's chunk index: a read loads each chunk it touches once, hashes it and serves
/// from that copy. A chunk that does not match ends the read with <see cref="ChunkMismatchException"/>;
/// nothing of it is handed out.
/// </summary>
internal sealed class ChunkCheckedStream(Stream file, ChunkIndex index) : ReadOnlySeekableStream
{
    private readonly Dictionary<int, byte[]> checkedChunks = new();

    /// <summary>A chunk of the bundle is not what its index says.</summary>
    public sealed class ChunkMismatchException(long offset) : Exception($"The chunk at byte {offset} does not match the chunk index.")
    {
        public long Offset { get; } = offset;
    }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty || Position >= index.BundleLength)
            return 0;
        var at = ChunkAt(Position);
        var chunk = index.Chunks[at];
        var bytes = Checked(at);
        var count = (int)Math.Min(buffer.Length, chunk.End - Position);
        bytes.AsSpan((int)(Position - chunk.Offset), count).CopyTo(buffer);
        Position += count;
        return count;
    }

    private byte[] Checked(int at)
    {
        if (checkedChunks.TryGetValue(at, out var bytes))
            return bytes;
        var chunk = index.Chunks[at];
        bytes = new byte[chunk.Length];
        file.Position = chunk.Offset;
        var read = 0;
        int got;
        while (read < bytes.Length && (got = file.Read(bytes, read, bytes.Length - read)) > 0)
            read += got;
        Span<byte> digest = stackalloc byte[ChunkHash.Size];
        SHA256.HashData(bytes, digest);
        if (read != bytes.Length || ChunkHash.From(digest) != chunk.Hash)
            throw new ChunkMismatchException(chunk.Offset);
        checkedChunks[at] = bytes;
        return bytes;
    }

    private int ChunkAt(long offset)
    {
        var chunks = index.Chunks;
        int low = 0, high = chunks.Count - 1;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (chunks[middle].Offset <= offset)
                low = middle;
            else
                high = middle - 1;
        }
        return low;
    }

    public override long Length => index.BundleLength;
}
