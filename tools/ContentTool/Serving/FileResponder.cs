/*
 * Turns one HTTP request into a file response, either whole or as a single byte range. HandleAsync
 * resolves the target to a path, takes the file's length and write time, and settles the status in
 * a fixed order: not found, then not modified, then the range, then the body. ByteRange does the
 * header arithmetic and reports a RangeOutcome, which HandleAsync maps to a status and a start and
 * count. CopyAsync then streams that many bytes, paced when a rate is set. The responder keeps
 * only its root and rate between requests, both readonly.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Ferry.ContentTool.Serving;

/// <summary>
/// Answers GET and HEAD for files under one folder: a strong ETag from length and modification
/// time, If-None-Match (304), one byte range per request (206, or 416 when it cannot be
/// satisfied), If-Range (a validator that does not match the current file gives the whole file)
/// and an optional cap on each response body's bytes per second.
/// </summary>
internal sealed class FileResponder
{
    /// <summary>
    /// Upper bound of one read and write, 65536 bytes; it is also the piece size when no rate is
    /// set.
    /// </summary>
    private const int MaxChunk = 1 << 16;

    private readonly string rootFullPath;
    /// <summary>
    /// Null means unpaced. A set value has to be at least 1, because CopyAsync divides by it.
    /// </summary>
    private readonly long? bytesPerSecond;

    public FileResponder(string root, long? bytesPerSecond)
    {
        rootFullPath = Path.GetFullPath(root);
        this.bytesPerSecond = bytesPerSecond;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        var path = RequestPath.Resolve(rootFullPath, rawTarget, request.Path.Value ?? "/", out var problem);
        if (path is null)
        {
            await WriteText(response, problem == "no file named" ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest, problem!);
            return;
        }

        var file = new FileInfo(path);
        // Exists is false for a directory too, so a folder's path is answered with 404 rather than
        // a listing.
        if (!file.Exists)
        {
            await WriteText(response, StatusCodes.Status404NotFound, "not found");
            return;
        }

        // FileInfo keeps the metadata it loaded for Exists, so length and write time describe the
        // same moment, and the ETag, the range limits and Content-Length agree with each other.
        var length = file.Length;
        var modified = file.LastWriteTimeUtc;
        // Both parts are hexadecimal: a file of 255 bytes gets a tag starting with "ff-". The
        // quotes belong to the value, since the comparisons below match whole quoted tags.
        var etag = string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{modified.Ticks:x}\"");
        var headers = response.Headers;
        headers.ETag = etag;
        headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        headers.AcceptRanges = "bytes";
        headers.CacheControl = "no-cache";

        // Checked before the range, so a client whose copy is current gets 304 even if it also
        // sent Range. The validators are already set by now and go out with the 304.
        if (MatchesAny(request.Headers.IfNoneMatch.ToString(), etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        long start = 0;
        var count = length;
        var rangeHeader = request.Headers.Range.ToString();
        if (rangeHeader.Length > 0 && RangeStillApplies(request.Headers.IfRange.ToString(), etag, modified))
        {
            // Only Satisfiable may use from and to. Ignored leaves start at 0, count at the full
            // length and the status untouched, which sends the whole file.
            switch (ByteRange.Parse(rangeHeader, length, out var from, out var to))
            {
                case RangeOutcome.Satisfiable:
                    start = from;
                    // Both ends are inclusive, hence the 1: "bytes=0-99" is 100 bytes.
                    count = to - from + 1;
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{length}");
                    break;
                case RangeOutcome.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
                    response.ContentLength = 0;
                    return;
                case RangeOutcome.Ignored:
                    break;
            }
        }

        response.ContentType = ContentTypeOf(path);
        // Set before the HEAD return, so HEAD reports the size that the same GET would send.
        response.ContentLength = count;
        if (HttpMethods.IsHead(request.Method))
            return;

        // A buffer size of 1 turns off FileStream's own buffering, which would only add a copy
        // because CopyAsync reads into its own buffer.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Position = start;
        await CopyAsync(stream, response.Body, count, context.RequestAborted);
    }

    private async Task CopyAsync(Stream source, Stream destination, long count, CancellationToken cancellationToken)
    {
        // About a twentieth of a second of data: a rate of 100000 gives pieces of 5000 bytes.
        // Below 20 the division yields 0, which the clamp raises to 1 so that the loop advances.
        var chunk = bytesPerSecond is { } rate ? (int)Math.Clamp(rate / 20, 1, MaxChunk) : MaxChunk;
        var buffer = ArrayPool<byte>.Shared.Rent(chunk);
        var clock = Stopwatch.StartNew();
        long sent = 0;
        try
        {
            while (sent < count)
            {
                // Rent may return an array longer than asked for, so the slice, not the array's
                // length, limits the read. The Min stops a range at its last byte.
                var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, count - sent)), cancellationToken);
                // The file can end early if it was shortened after its length was taken; without
                // this exit the loop would never finish.
                if (read == 0)
                    break;
                await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
                sent += read;
                if (bytesPerSecond is { } limit)
                {
                    // Pace against the start of the body, not per chunk, so delays do not add up to drift.
                    await destination.FlushAsync(cancellationToken);
                    // At a rate of 100000, the first 5000 bytes are due at 0.05 s; if 0.03 s have
                    // passed, the wait is 0.02 s. A transfer running late is not delayed.
                    var due = TimeSpan.FromSeconds((double)sent / limit);
                    if (due > clock.Elapsed)
                        await Task.Delay(due - clock.Elapsed, cancellationToken);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>If-None-Match uses weak comparison: W/ prefixes are ignored; "*" matches any file.</summary>
    private static bool MatchesAny(string ifNoneMatch, string etag)
    {
        if (ifNoneMatch.Length == 0)
            return false;
        foreach (var candidate in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (candidate == "*")
                return true;
            var bare = candidate.StartsWith("W/", StringComparison.Ordinal) ? candidate[2..] : candidate;
            if (bare == etag)
                return true;
        }

        return false;
    }

    /// <summary>
    /// If-Range with an entity tag needs a strong, exact match; with a date, the file must not have
    /// changed since that second. Anything else means the client's partial copy is stale.
    /// </summary>
    private static bool RangeStillApplies(string ifRange, string etag, DateTime modified)
    {
        if (ifRange.Length == 0)
            return true;
        // A weak tag never equals the strong one built here, so it yields the whole file.
        if (ifRange.StartsWith('"') || ifRange.StartsWith("W/", StringComparison.Ordinal))
            return ifRange == etag;
        // The "R" format carries whole seconds, so the file's time is cut to the second; otherwise
        // a date taken from Last-Modified would rarely match.
        if (DateTimeOffset.TryParseExact(ifRange, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            return date.UtcDateTime == new DateTime(modified.Ticks - (modified.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
        return false;
    }

    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".zip" => "application/zip",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private static Task WriteText(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(text + "\n");
    }
}

/// <summary>
/// HandleAsync answers Satisfiable with 206 and Unsatisfiable with 416.
/// </summary>
internal enum RangeOutcome
{
    /// <summary>No usable single byte range: the whole file is sent.</summary>
    Ignored,
    Satisfiable,
    Unsatisfiable,
}

/// <summary>Parses a Range header holding one byte range ("bytes=a-b", "bytes=a-", "bytes=-n").</summary>
internal static class ByteRange
{
    /// <summary>
    /// For a length of 1000, "bytes=900-" gives 900 to 999, "bytes=1000-" is Unsatisfiable and
    /// "bytes=5-2" is Ignored. The out values mean something only with Satisfiable; "bytes=5-2"
    /// leaves 5 and 2 in them.
    /// </summary>
    public static RangeOutcome Parse(string header, long length, out long from, out long to)
    {
        from = 0;
        to = 0;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return RangeOutcome.Ignored;
        var rangeSet = header[unit.Length..].Trim();
        // Several ranges would need a multipart answer; a whole-file answer is also correct.
        if (rangeSet.Contains(',', StringComparison.Ordinal))
            return RangeOutcome.Ignored;
        var dash = rangeSet.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
            return RangeOutcome.Ignored;
        var first = rangeSet[..dash].Trim();
        var last = rangeSet[(dash + 1)..].Trim();

        if (first.Length == 0)
        {
            if (!TryDigits(last, out var suffix))
                return RangeOutcome.Ignored;
            if (suffix == 0 || length == 0)
                return RangeOutcome.Unsatisfiable;
            // A suffix counts from the end: of 1000 bytes, "-200" starts at 800, and "-5000" is
            // held at 0 and covers the whole file.
            from = Math.Max(0, length - suffix);
            to = length - 1;
            return RangeOutcome.Satisfiable;
        }

        if (!TryDigits(first, out from))
            return RangeOutcome.Ignored;
        if (last.Length == 0)
            to = long.MaxValue;
        else if (!TryDigits(last, out to) || to < from)
            return RangeOutcome.Ignored;
        // An empty file ends here even for "bytes=0-", as it has no first byte to send.
        if (from >= length)
            return RangeOutcome.Unsatisfiable;
        to = Math.Min(to, length - 1);
        return RangeOutcome.Satisfiable;
    }

    private static bool TryDigits(string text, out long value)
    {
        value = 0;
        // Signs, inner spaces and numbers too large for a long fail, which makes Parse ignore the
        // header.
        return text.Length > 0 && text.All(char.IsAsciiDigit) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
