using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Ferry.Content;

/// <summary>
/// Strings read from one document, handed out again when the same text recurs: bundle ids and
/// labels repeat across many entries. Looked up by their UTF-8 bytes, so a string seen before is
/// neither decoded nor hashed as text again; each pooled string has a slot number that stays its
/// own. Only plain strings (read without escapes, valid UTF-8, at most <see cref="MaxBytes"/>
/// bytes) are pooled; the caller reads the others the ordinary way, which also reports text that
/// does not decode.
/// </summary>
internal sealed class StringPool
{
    private const int MaxBytes = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private int[] buckets = new int[64];
    private Slot[] slots = new Slot[32];
    // The bytes of every pooled string, one after another: a look-up touches one array, not one per string.
    private byte[] text = new byte[1024];
    private int textLength;
    private int count;
    private int lastHit = -1;
    private int hitBefore = -1;
    private string? lastListed;
    private string[]? lastList;
    private readonly Dictionary<string, string[]> lists = new(StringComparer.Ordinal);

    private struct Slot
    {
        public string Text;
        public int Start;
        public int Length;
        public int Next;
        public uint Hash;
    }

    /// <summary>How many strings are pooled; slots run from 0 to one less.</summary>
    public int Count => count;

    public string TextOf(int slot) => slots[slot].Text;

    /// <summary>The slot of the string the last successful <see cref="Get"/> handed out.</summary>
    public int LastSlot => lastHit;

    /// <summary>The pooled copy of the text of <paramref name="utf8"/>, adding it when new; null when the bytes do not decode or are too long to pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
            return null;
        // Labels come in runs, now and then broken by one other: the last two texts handed out are tried before the table.
        if (lastHit >= 0 && Holds(lastHit, utf8))
            return slots[lastHit].Text;
        if (hitBefore >= 0 && Holds(hitBefore, utf8))
        {
            (lastHit, hitBefore) = (hitBefore, lastHit);
            return slots[lastHit].Text;
        }
        var hash = Hash(utf8);
        for (var i = buckets[hash & (uint)(buckets.Length - 1)] - 1; i >= 0; i = slots[i].Next)
        {
            if (slots[i].Hash == hash && Holds(i, utf8))
            {
                (lastHit, hitBefore) = (i, lastHit);
                return slots[i].Text;
            }
        }
        string decoded;
        try
        {
            decoded = StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        Add(utf8, decoded, hash);
        return decoded;
    }

    /// <summary>A shared one-item list of a pooled string.</summary>
    public string[] ListOf(string pooled)
    {
        if (ReferenceEquals(pooled, lastListed))
            return lastList!;
        if (!lists.TryGetValue(pooled, out var list))
            lists.Add(pooled, list = [pooled]);
        (lastListed, lastList) = (pooled, list);
        return list;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Holds(int slot, ReadOnlySpan<byte> utf8)
    {
        ref readonly var s = ref slots[slot];
        return s.Length == utf8.Length && text.AsSpan(s.Start, s.Length).SequenceEqual(utf8);
    }

    /// <summary>A quick hash for the short texts pooled here: eight bytes at a time, mixed by multiplication.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ReadOnlySpan<byte> utf8)
    {
        var hash = (ulong)utf8.Length * 0x9E3779B97F4A7C15;
        while (utf8.Length >= 8)
        {
            hash = (hash ^ BinaryPrimitives.ReadUInt64LittleEndian(utf8)) * 0xBF58476D1CE4E5B9;
            utf8 = utf8[8..];
        }
        ulong tail = 0;
        for (var i = 0; i < utf8.Length; i++)
            tail |= (ulong)utf8[i] << (8 * i);
        hash = (hash ^ tail) * 0x94D049BB133111EB;
        return (uint)(hash ^ (hash >> 29) ^ (hash >> 32));
    }

    private void Add(ReadOnlySpan<byte> utf8, string decoded, uint hash)
    {
        if (count == slots.Length)
        {
            System.Array.Resize(ref slots, count * 2);
            buckets = new int[buckets.Length * 2];
            for (var i = 0; i < count; i++)
                Link(i);
        }
        if (textLength + utf8.Length > text.Length)
            System.Array.Resize(ref text, Math.Max(text.Length * 2, textLength + utf8.Length));
        utf8.CopyTo(text.AsSpan(textLength));
        slots[count] = new Slot { Text = decoded, Start = textLength, Length = utf8.Length, Hash = hash };
        textLength += utf8.Length;
        Link(count);
        (lastHit, hitBefore) = (count++, lastHit);
    }

    private void Link(int slot)
    {
        ref var bucket = ref buckets[slots[slot].Hash & (uint)(buckets.Length - 1)];
        slots[slot].Next = bucket - 1;
        bucket = slot + 1;
    }
}
