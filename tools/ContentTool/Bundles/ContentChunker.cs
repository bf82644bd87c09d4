using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Ferry.Content;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// Cuts a stream of bytes into content-defined chunks as it passes, and hashes each chunk. A cut
/// depends only on the few dozen bytes before it (a rolling gear hash), so an unchanged run of
/// bytes is cut the same way wherever it moved in a new version of a bundle. Chunks are at least
/// <see cref="MinLength"/> and at most <see cref="MaxLength"/> bytes; cuts are made harder below
/// <see cref="AverageLength"/> and easier above it, which keeps lengths close to the average.
/// </summary>
/// <remarks>
/// The gear table and the masks are part of how every published index was cut: changing them
/// changes every chunk, and every client then fetches whole bundles once.
/// </remarks>
internal sealed class ContentChunker : IDisposable
{
    public const int MinLength = 16 * 1024;
    public const int AverageLength = 64 * 1024;
    public const int MaxLength = 256 * 1024;

    // Two bits more below the average, two fewer above it: the mask's high bits are the ones that
    // depend on the most recent bytes of the window.
    private const ulong HardMask = ~0UL << (64 - 18);
    private const ulong EasyMask = ~0UL << (64 - 14);

    private static readonly ulong[] Gear = MakeGear();

    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly List<Chunk> chunks = [];
    private ulong rolling;
    private long chunkStart;
    private int inChunk;

    /// <summary>Feeds the next bytes of the bundle, in order.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            var cut = FindCut(data);
            if (cut < 0)
            {
                hash.AppendData(data);
                inChunk += data.Length;
                return;
            }
            hash.AppendData(data[..cut]);
            inChunk += cut;
            EndChunk();
            data = data[cut..];
        }
    }

    /// <summary>Ends the last chunk and returns the index of every byte fed; call once.</summary>
    public ChunkIndex Finish()
    {
        if (inChunk > 0)
            EndChunk();
        return new ChunkIndex(chunkStart, chunks);
    }

    public void Dispose() => hash.Dispose();

    /// <summary>How many bytes of <paramref name="data"/> end the current chunk, or -1 when it goes on past them.</summary>
    // Every byte of every bundle passes through here once: compiled optimised from the first call,
    // as a build is one short process, and the table is read without bounds checks (a byte indexes 256 words).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindCut(ReadOnlySpan<byte> data)
    {
        ref var gear = ref MemoryMarshal.GetArrayDataReference(Gear);
        var i = 0;
        // Below the minimum no cut is made, so those bytes need no rolling hash: the window starts afresh after them.
        if (inChunk < MinLength)
        {
            i = Math.Min(data.Length, MinLength - inChunk);
            if (i == data.Length)
                return -1;
        }
        var h = rolling;
        var hardUntil = Math.Min(data.Length, AverageLength - inChunk);
        for (; i < hardUntil; i++)
        {
            h = (h << 1) + Unsafe.Add(ref gear, data[i]);
            if ((h & HardMask) == 0)
            {
                rolling = 0;
                return i + 1;
            }
        }
        var maxAt = Math.Min(data.Length, MaxLength - inChunk);
        for (; i < maxAt; i++)
        {
            h = (h << 1) + Unsafe.Add(ref gear, data[i]);
            if ((h & EasyMask) == 0)
            {
                rolling = 0;
                return i + 1;
            }
        }
        if (inChunk + maxAt == MaxLength)
        {
            rolling = 0;
            return maxAt;
        }
        rolling = h;
        return -1;
    }

    private void EndChunk()
    {
        Span<byte> digest = stackalloc byte[ChunkHash.Size];
        hash.GetHashAndReset(digest);
        chunks.Add(new Chunk(chunkStart, inChunk, ChunkHash.From(digest)));
        chunkStart += inChunk;
        inChunk = 0;
        rolling = 0;
    }

    /// <summary>256 fixed pseudo-random words (splitmix64 from a fixed seed).</summary>
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        var state = 0x6665727279636863UL;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
