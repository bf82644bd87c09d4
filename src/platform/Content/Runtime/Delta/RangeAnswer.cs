using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Ferry.Content;

/// <summary>How a server answered a range request.</summary>
internal enum RangeAnswerKind
{
    /// <summary>The ranges asked for, in the order asked: one part, or a multipart/byteranges body.</summary>
    Ranges,

    /// <summary>The whole file (200): the server does not honour Range.</summary>
    WholeBody,

    /// <summary>A single part for several ranges asked: the server sends no multipart answers, single ranges may still work.</summary>
    SinglePart,

    /// <summary>Ranges other than those asked for, or an answer that cannot be read as ranges.</summary>
    OtherRanges,
}

/// <summary>
/// Reads the body of an answer to a range request as the parts it holds, strictly: each part's
/// Content-Range must be the next range asked for, over the bundle's full length, and its bytes are
/// read exactly. Any departure ends the reading with <see cref="RangeAnswerKind.OtherRanges"/>.
/// Whatever the server sends, the reading is bounded: a line's length, the empty lines before a
/// boundary and the header lines of a part each have a limit, and a departure ends the answer.
/// </summary>
internal sealed class RangeAnswer : IAsyncDisposable
{
    private const int MaxLine = 1024;

    /// <summary>Empty lines taken before a part's boundary line: the one that ends the part before, and a few a server may add.</summary>
    private const int MaxBlankLines = 4;

    /// <summary>Header lines of one part; nginx sends two.</summary>
    private const int MaxPartHeaders = 16;

    private readonly HttpResponseMessage response;
    private readonly IReadOnlyList<(long From, long To)> asked;
    private readonly long total;
    private readonly Func<Memory<byte>, ValueTask<int>> read;
    private readonly byte[]? boundary;
    private readonly byte[] buffer = new byte[64 * 1024];
    private Stream? body;
    private int start;
    private int end;
    private int next;

    private RangeAnswer(HttpResponseMessage response, IReadOnlyList<(long From, long To)> asked, long total, byte[]? boundary, Func<Stream, Memory<byte>, ValueTask<int>> read)
    {
        this.response = response;
        this.asked = asked;
        this.total = total;
        this.boundary = boundary;
        this.read = memory => read(body!, memory);
    }

    public RangeAnswerKind Kind { get; private init; }

    /// <summary>Classifies the answer; only an answer of kind <see cref="RangeAnswerKind.Ranges"/> has parts to read.</summary>
    /// <param name="read">Reads from the body within the idle timeout.</param>
    public static RangeAnswer Open(HttpResponseMessage response, IReadOnlyList<(long From, long To)> asked, long total, Func<Stream, Memory<byte>, ValueTask<int>> read)
    {
        RangeAnswerKind kind;
        byte[]? boundary = null;
        if (response.StatusCode == HttpStatusCode.OK)
        {
            kind = RangeAnswerKind.WholeBody;
        }
        else if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            kind = RangeAnswerKind.OtherRanges;
        }
        else if (response.Content.Headers.ContentType is { MediaType: "multipart/byteranges" } type)
        {
            var parameter = type.Parameters.FirstOrDefault(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase))?.Value?.Trim('"');
            kind = string.IsNullOrEmpty(parameter) || parameter.Length > 70 || asked.Count < 2 ? RangeAnswerKind.OtherRanges : RangeAnswerKind.Ranges;
            boundary = parameter is null ? null : Encoding.ASCII.GetBytes("--" + parameter);
        }
        else if (asked.Count > 1)
        {
            kind = RangeAnswerKind.SinglePart;
        }
        else
        {
            kind = Matches(response.Content.Headers.ContentRange, asked[0], total) ? RangeAnswerKind.Ranges : RangeAnswerKind.OtherRanges;
        }
        return new RangeAnswer(response, asked, total, boundary, read) { Kind = kind };
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the next bytes of the current part, opening the
    /// next part when the current one has been read to its end. Returns false when the answer
    /// departs from what was asked.
    /// </summary>
    public async Task<bool> ReadAsync(Memory<byte> destination, CancellationToken cancel)
    {
        body ??= await response.Content.ReadAsStreamAsync(cancel);
        while (!destination.IsEmpty)
        {
            if (end == start && !await FillAsync())
                return false;
            var take = Math.Min(destination.Length, end - start);
            buffer.AsMemory(start, take).CopyTo(destination);
            start += take;
            destination = destination[take..];
        }
        return true;
    }

    /// <summary>
    /// Moves to the next part: for a single range there is nothing to do; for a multipart body the
    /// boundary line and the part's headers are read and its Content-Range checked.
    /// </summary>
    public async Task<bool> NextPartAsync(CancellationToken cancel)
    {
        body ??= await response.Content.ReadAsStreamAsync(cancel);
        var index = next++;
        if (index >= asked.Count)
            return false;
        if (boundary is null)
            return index == 0;
        // Between parts: the CRLF that ends the previous part's bytes, then the boundary line.
        string? line;
        var blank = 0;
        do
        {
            line = await ReadLineAsync();
            if (line is null || (line.Length == 0 && ++blank > MaxBlankLines))
                return false;
        }
        while (line.Length == 0);
        if (!Encoding.ASCII.GetBytes(line).AsSpan().SequenceEqual(boundary))
            return false;
        ContentRangeHeaderValue? range = null;
        for (var headers = 0; ; headers++)
        {
            line = await ReadLineAsync();
            if (line is null || headers > MaxPartHeaders)
                return false;
            if (line.Length == 0)
                break;
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Content-Range", StringComparison.OrdinalIgnoreCase)
                && ContentRangeHeaderValue.TryParse(line[(colon + 1)..].Trim(), out var parsed))
                range = parsed;
        }
        return Matches(range, asked[index], total);
    }

    public ValueTask DisposeAsync()
    {
        response.Dispose();
        return ValueTask.CompletedTask;
    }

    private static bool Matches(ContentRangeHeaderValue? range, (long From, long To) wanted, long total) =>
        range is { Unit: "bytes", From: { } from, To: { } to, Length: { } length } && from == wanted.From && to == wanted.To && length == total;

    private async Task<bool> FillAsync()
    {
        var count = await read(buffer);
        start = 0;
        end = count;
        return count > 0;
    }

    private async Task<string?> ReadLineAsync()
    {
        var line = new StringBuilder();
        while (line.Length <= MaxLine)
        {
            if (end == start && !await FillAsync())
                return null;
            var c = (char)buffer[start++];
            if (c == '\n')
                return line.ToString().TrimEnd('\r');
            line.Append(c);
        }
        return null;
    }
}
