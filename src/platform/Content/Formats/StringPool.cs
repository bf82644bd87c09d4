using System.Runtime.CompilerServices;
using System.Text.Unicode;

namespace Ferry.Content;

/// <summary>
/// Strings read from one document, handed out again when the same text recurs: bundle ids and
/// labels repeat across many entries. Only plain strings (read without escapes, valid UTF-8, at
/// most <see cref="MaxLength"/> characters) are pooled; the caller reads the others the ordinary
/// way, which also reports text that does not decode.
/// </summary>
internal sealed class StringPool
{
    private const int MaxLength = 256;

    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> bySpan;
    private readonly Dictionary<string, string[]> lists = new(StringComparer.Ordinal);

    public StringPool() => bySpan = strings.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The pooled copy of the text of <paramref name="utf8"/>, adding it when new; null when the bytes do not decode or are too long to pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxLength * 3)
            return null;
        Span<char> chars = stackalloc char[utf8.Length];
        if (Utf8.ToUtf16(utf8, chars, out _, out var length, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done || length > MaxLength)
            return null;
        var text = chars[..length];
        if (bySpan.TryGetValue(text, out var known))
            return known;
        var made = text.ToString();
        strings.Add(made, made);
        return made;
    }

    /// <summary>A shared one-item list of a pooled string.</summary>
    public string[] ListOf(string pooled)
    {
        if (!lists.TryGetValue(pooled, out var list))
            lists.Add(pooled, list = [pooled]);
        return list;
    }
}
