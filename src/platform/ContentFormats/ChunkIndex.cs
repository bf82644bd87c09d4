using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>One piece of a bundle: where it starts, how long it is, and the SHA-256 of its bytes.</summary>
internal readonly record struct Chunk(long Offset, int Length, ChunkHash Hash)
{
    public long End => Offset + Length;
}

/// <summary>Where a bundle's chunk index lies and what it must hash to, as the signed catalogue states it.</summary>
/// <param name="Sha256">64 lower-case hex characters: the SHA-256 of the index file.</param>
/// <param name="Length">Length of the index file in bytes.</param>
public sealed record ChunkIndexRef(string Sha256, long Length);

/// <summary>
/// A bundle cut into content-defined chunks, in order. An instance always tiles its bundle exactly:
/// the first chunk starts at 0, each next one where the one before ends, none is empty or longer
/// than <see cref="MaxChunkLength"/>, and the last ends at <see cref="BundleLength"/>.
/// </summary>
/// <remarks>
/// The file is little-endian: the 8 bytes "FERRYCHK", the format (u32, 1), the chunk count (u32),
/// the bundle length (u64), then per chunk its offset (u64), length (u32) and SHA-256 (32 bytes).
/// The offsets are redundant on purpose: a reader checks them, so that a writer's mistake shows as
/// a clear fault instead of chunks silently shifted.
/// </remarks>
internal sealed class ChunkIndex
{
    public const int CurrentFormat = 1;

    /// <summary>The longest chunk a reader accepts.</summary>
    public const int MaxChunkLength = 16 * 1024 * 1024;

    /// <summary>The largest index file a reader accepts (about 1.5 million chunks).</summary>
    public const long MaxIndexBytes = 64L * 1024 * 1024;

    /// <summary>The file name ending of an index, beside its bundle on the server and in the cache.</summary>
    public const string FileExtension = ".chunks";

    private const int HeaderSize = 24;
    private const int ChunkSize = 8 + 4 + ChunkHash.Size;

    private static ReadOnlySpan<byte> Magic => "FERRYCHK"u8;

    private readonly Chunk[] chunks;

    /// <summary>Checks that <paramref name="chunks"/> tile a bundle of <paramref name="bundleLength"/> bytes.</summary>
    public ChunkIndex(long bundleLength, IEnumerable<Chunk> chunks)
        : this("(in memory)", bundleLength, chunks.ToArray())
    {
    }

    private ChunkIndex(string sourceName, long bundleLength, Chunk[] chunks)
    {
        if (bundleLength < 0 || bundleLength > Catalogue.MaxBundleLength)
            throw new ChunkIndexException(sourceName, $"the bundle length {bundleLength} is out of range (from 0 to {Catalogue.MaxBundleLength})");
        var end = 0L;
        for (var i = 0; i < chunks.Length; i++)
        {
            var chunk = chunks[i];
            if (chunk.Offset != end)
            {
                var fault = i == 0 ? "the first chunk must start the bundle" : chunk.Offset < end ? "it overlaps the chunk before it" : "it leaves a gap after the chunk before it";
                throw new ChunkIndexException(sourceName, $"chunk {i} starts at byte {chunk.Offset}, not at {end}: {fault}");
            }
            if (chunk.Length is < 1 or > MaxChunkLength)
                throw new ChunkIndexException(sourceName, $"chunk {i} at byte {chunk.Offset} is {chunk.Length} bytes long (from 1 to {MaxChunkLength})");
            end = chunk.End;
            if (end > bundleLength)
                throw new ChunkIndexException(sourceName, $"chunk {i} ends at byte {end}, past the bundle's {bundleLength} bytes");
        }
        if (end != bundleLength)
            throw new ChunkIndexException(sourceName, $"the chunks cover {end} bytes, not the bundle's {bundleLength}");
        BundleLength = bundleLength;
        this.chunks = chunks;
    }

    public long BundleLength { get; }

    /// <summary>In bundle order.</summary>
    public IReadOnlyList<Chunk> Chunks => chunks;

    /// <summary>
    /// Reads an index file strictly: magic, format, a length that matches the chunk count exactly,
    /// the bundle length the catalogue gives, and chunks that tile the bundle with no gap or overlap.
    /// </summary>
    /// <param name="bundleLength">The bundle's length as the catalogue states it.</param>
    /// <param name="sourceName">Where the bytes came from, for messages.</param>
    public static ChunkIndex Parse(ReadOnlySpan<byte> bytes, long bundleLength, string sourceName)
    {
        if (bytes.Length > MaxIndexBytes)
            throw new ChunkIndexException(sourceName, $"it is {bytes.Length} bytes, more than the limit of {MaxIndexBytes}");
        if (bytes.Length < HeaderSize || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ChunkIndexException(sourceName, "it does not start with the chunk index header");
        var format = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (format != CurrentFormat)
            throw new ChunkIndexException(sourceName, $"unknown format {format} (this shell reads format {CurrentFormat})");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        var declared = BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]);
        if ((ulong)(bytes.Length - HeaderSize) != (ulong)count * ChunkSize)
            throw new ChunkIndexException(sourceName, $"it is {bytes.Length} bytes, but {count} chunks take {HeaderSize + (ulong)count * ChunkSize}");
        if (declared != (ulong)bundleLength)
            throw new ChunkIndexException(sourceName, $"it describes a bundle of {declared} bytes, but the bundle has {bundleLength}");
        var chunks = new Chunk[count];
        var at = bytes[HeaderSize..];
        for (var i = 0; i < chunks.Length; i++, at = at[ChunkSize..])
        {
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(at);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(at[8..]);
            if (offset > (ulong)bundleLength || length > MaxChunkLength)
                throw new ChunkIndexException(sourceName, $"chunk {i} ({length} bytes at byte {offset}) lies outside the bundle's {bundleLength} bytes or is longer than {MaxChunkLength}");
            chunks[i] = new Chunk((long)offset, (int)length, ChunkHash.From(at.Slice(12, ChunkHash.Size)));
        }
        return new ChunkIndex(sourceName, bundleLength, chunks);
    }

    /// <summary>The index file's bytes; <see cref="Parse"/> reads them back to an equal index.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + (long)chunks.Length * ChunkSize];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), CurrentFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)chunks.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(16), (ulong)BundleLength);
        var at = bytes.AsSpan(HeaderSize);
        foreach (var chunk in chunks)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(at, (ulong)chunk.Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], (uint)chunk.Length);
            chunk.Hash.WriteTo(at.Slice(12, ChunkHash.Size));
            at = at[ChunkSize..];
        }
        return bytes;
    }

    /// <summary>The index's reference for a catalogue: the SHA-256 and length of <paramref name="bytes"/>.</summary>
    public static ChunkIndexRef RefOf(ReadOnlySpan<byte> bytes) => new(Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);

    /// <summary>
    /// Where the index of the bundle at <paramref name="bundleUrl"/> lies: in the same folder, named
    /// by its own hash. A relative URL that the catalogue accepted stays one.
    /// </summary>
    public static string UrlBeside(string bundleUrl, string indexSha256)
    {
        var slash = bundleUrl.LastIndexOf('/');
        return string.Concat(bundleUrl.AsSpan(0, slash + 1), indexSha256, FileExtension);
    }
}
