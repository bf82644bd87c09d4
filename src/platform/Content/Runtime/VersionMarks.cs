using System.Globalization;
using System.Text;

namespace Ferry.Content;

/// <summary>
/// What the cache remembers about how catalogue versions started: the last version whose content
/// reached its first scene ("good N"), and the versions whose start failed at the hand-over
/// ("bad N"), one line each. A version marked bad is never taken again; a higher one is.
/// </summary>
internal sealed record VersionMarks(long Good, IReadOnlySet<long> Bad)
{
    public const string FileName = "catalogue.marks";

    private const int MaxBytes = 64 * 1024;

    public static VersionMarks None { get; } = new(0, new HashSet<long>());

    public bool IsBad(long version) => Bad.Contains(version);

    public VersionMarks WithGood(long version) => this with { Good = version };

    public VersionMarks WithBad(long version) => this with { Bad = new HashSet<long>(Bad) { version } };

    /// <summary>The marks in <paramref name="bytes"/>; throws <see cref="FormatException"/> naming the line of the first fault.</summary>
    public static VersionMarks Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new FormatException($"it is {bytes.Length} bytes, more than the limit of {MaxBytes}");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("it is not UTF-8 text");
        }
        long good = 0;
        var bad = new HashSet<long>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0 && i == lines.Length - 1)
                break;
            var parts = lines[i].Split(' ');
            if (parts.Length != 2 || parts[0] is not ("good" or "bad")
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
                throw new FormatException($"line {i + 1} is not \"good N\" or \"bad N\" with N a version from 1");
            if (parts[0] == "good")
                good = version;
            else
                bad.Add(version);
        }
        return new VersionMarks(good, bad);
    }

    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        if (Good > 0)
            text.Append(CultureInfo.InvariantCulture, $"good {Good}\n");
        foreach (var version in Bad.Order())
            text.Append(CultureInfo.InvariantCulture, $"bad {version}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
