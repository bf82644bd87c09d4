using System.IO.Hashing;
using System.Text;

namespace Ferry.Content;

/// <summary>
/// Strings read from one document, handed out again when the same text recurs: bundle ids and
/// labels repeat across many entries. Looked up by their UTF-8 bytes, so a string seen before is
/// neither decoded nor hashed as text again. Only plain strings (read without escapes, valid
/// UTF-8, at most <see cref="MaxBytes"/> bytes) are pooled; the caller reads the others the
/// ordinary way, which also reports text that does not decode.
/// </summary>
internal sealed class StringPool
{
    private const int MaxBytes = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private int[] buckets = new int[64];
    private Slot[] slots = new Slot[32];
    private int count;
    private int lastHit = -1;
    private string? lastListed;
    private string[]? lastList;
    private readonly Dictionary<string, string[]> lists = new(StringComparer.Ordinal);

    private struct Slot
    {
        public byte[] Utf8;
        public string Text;
        public int Next;
        public uint Hash;
    }

    /// <summary>The pooled copy of the text of <paramref name="utf8"/>, adding it when new; null when the bytes do not decode or are too long to pool.</summary>
    public string? Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
            return null;
        // Labels come in runs: the text just handed out is tried before the table.
        if (lastHit >= 0 && utf8.SequenceEqual(slots[lastHit].Utf8))
            return slots[lastHit].Text;
        var hash = (uint)XxHash3.HashToUInt64(utf8);
        for (var i = buckets[hash & (uint)(buckets.Length - 1)] - 1; i >= 0; i = slots[i].Next)
        {
            if (slots[i].Hash == hash && utf8.SequenceEqual(slots[i].Utf8))
            {
                lastHit = i;
                return slots[i].Text;
            }
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        Add(utf8.ToArray(), text, hash);
        return text;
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

    private void Add(byte[] utf8, string text, uint hash)
    {
        if (count == slots.Length)
        {
            System.Array.Resize(ref slots, count * 2);
            buckets = new int[buckets.Length * 2];
            for (var i = 0; i < count; i++)
                Link(i);
        }
        slots[count] = new Slot { Utf8 = utf8, Text = text, Hash = hash };
        Link(count);
        lastHit = count++;
    }

    private void Link(int slot)
    {
        ref var bucket = ref buckets[slots[slot].Hash & (uint)(buckets.Length - 1)];
        slots[slot].Next = bucket - 1;
        bucket = slot + 1;
    }
}
