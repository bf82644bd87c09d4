/*
 * Packs a 32-byte digest into four big-endian words; From and WriteTo use the same word order, so
 * bytes survive the round trip and ToString prints them in digest order.
 */
using System.Buffers.Binary;

namespace Ferry.Content;

/// <summary>A chunk's SHA-256 as a value: compared and hashed without allocating, so that tables of many chunks stay cheap.</summary>
internal readonly record struct ChunkHash(ulong A, ulong B, ulong C, ulong D)
{
    public const int Size = 32;

    public static ChunkHash From(ReadOnlySpan<byte> sha256)
    {
        // Longer input must be refused here, since the reads below would silently ignore
        // everything after byte 32.
        if (sha256.Length != Size)
            throw new ArgumentException($"a SHA-256 is {Size} bytes, not {sha256.Length}", nameof(sha256));
        return new(
            BinaryPrimitives.ReadUInt64BigEndian(sha256),
            BinaryPrimitives.ReadUInt64BigEndian(sha256[8..]),
            BinaryPrimitives.ReadUInt64BigEndian(sha256[16..]),
            BinaryPrimitives.ReadUInt64BigEndian(sha256[24..]));
    }

    /// <summary>
    /// A destination under 32 bytes throws, possibly with earlier words already written; bytes past
    /// 32 stay untouched.
    /// </summary>
    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, A);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], B);
        BinaryPrimitives.WriteUInt64BigEndian(destination[16..], C);
        BinaryPrimitives.WriteUInt64BigEndian(destination[24..], D);
    }

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[Size];
        WriteTo(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
