namespace Ferry.FaultServer;

/// <summary>What the server does wrong when a request matches a rule of its plan.</summary>
public enum FaultKind
{
    /// <summary>Answer 404 Not Found.</summary>
    NotFound,

    /// <summary>Answer 403 Forbidden, as object storage without list permission does for a missing file.</summary>
    Forbidden,

    /// <summary>Answer 500 Internal Server Error.</summary>
    ServerError,

    /// <summary>Answer 503 Service Unavailable with a Retry-After of <see cref="Fault.Delay"/>.</summary>
    Unavailable,

    /// <summary>Send the headers and the first <see cref="Fault.Bytes"/> body bytes, then reset the connection.</summary>
    AbortAfter,

    /// <summary>Send the headers, then nothing until the client gives up.</summary>
    StallAfterHeaders,

    /// <summary>Send the body at <see cref="Fault.Bytes"/> bytes per second.</summary>
    Trickle,

    /// <summary>Send <see cref="Fault.Bytes"/> body bytes, then wait <see cref="Fault.Delay"/>, and so on: slower than any trickle.</summary>
    Drip,

    /// <summary>Send the file, then random bytes without end (chunked, so no length stops the client).</summary>
    EndlessBody,

    /// <summary>Declare a Content-Length <see cref="Fault.Bytes"/> away from the true one (more or fewer), then send what fits.</summary>
    WrongContentLength,

    /// <summary>Declare a Content-Length 1000 bytes longer than the body, send its first <see cref="Fault.Bytes"/> bytes, then end the answer, which closes the connection.</summary>
    LongContentLength,

    /// <summary>Answer a range request with 200 and the whole file.</summary>
    IgnoreRange,

    /// <summary>Answer a range request with 206 and a Content-Range <see cref="Fault.Bytes"/> away from the offset asked for.</summary>
    ShiftedContentRange,

    /// <summary>Redirect to the same address, again and again.</summary>
    RedirectLoop,

    /// <summary>Redirect to <see cref="Fault.Location"/> (another scheme such as file:// or ftp://).</summary>
    RedirectTo,

    /// <summary>Send the file gzip-compressed with Content-Encoding: gzip.</summary>
    Gzip,

    /// <summary>Answer 200 with an HTML page, as a captive portal or a misconfigured CDN does.</summary>
    HtmlPage,

    /// <summary>Send <see cref="Fault.Body"/> instead of the file, with a 200 and the usual validators.</summary>
    ReplaceBody,

    /// <summary>Answer 429 Too Many Requests with a Retry-After of <see cref="Fault.Delay"/>.</summary>
    TooManyRequests,
}

/// <summary>One fault and its parameters. Made through the static factories, which say what each kind needs.</summary>
public sealed record Fault
{
    private Fault(FaultKind kind) => Kind = kind;

    public FaultKind Kind { get; }

    /// <summary>Byte count, rate in bytes per second, or offset shift, depending on <see cref="Kind"/>.</summary>
    public long Bytes { get; private init; }

    public TimeSpan Delay { get; private init; }

    public string? Location { get; private init; }

    public byte[]? Body { get; private init; }

    public static Fault NotFound { get; } = new(FaultKind.NotFound);

    public static Fault ServerError { get; } = new(FaultKind.ServerError);

    public static Fault Forbidden { get; } = new(FaultKind.Forbidden);

    public static Fault StallAfterHeaders { get; } = new(FaultKind.StallAfterHeaders);

    public static Fault EndlessBody { get; } = new(FaultKind.EndlessBody);

    public static Fault IgnoreRange { get; } = new(FaultKind.IgnoreRange);

    public static Fault RedirectLoop { get; } = new(FaultKind.RedirectLoop);

    public static Fault Gzip { get; } = new(FaultKind.Gzip);

    public static Fault HtmlPage { get; } = new(FaultKind.HtmlPage);

    public static Fault Unavailable(TimeSpan retryAfter) => new(FaultKind.Unavailable) { Delay = retryAfter };

    public static Fault TooManyRequests(TimeSpan retryAfter) => new(FaultKind.TooManyRequests) { Delay = retryAfter };

    public static Fault AbortAfter(long bytes) => new(FaultKind.AbortAfter) { Bytes = NotNegative(bytes, nameof(bytes)) };

    public static Fault Trickle(long bytesPerSecond) =>
        new(FaultKind.Trickle) { Bytes = bytesPerSecond > 0 ? bytesPerSecond : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond), "A trickle needs a positive rate.") };

    /// <summary><paramref name="bytes"/> body bytes every <paramref name="every"/>, such as 1 byte every 2 s.</summary>
    public static Fault Drip(long bytes, TimeSpan every) =>
        bytes > 0 && every > TimeSpan.Zero
            ? new(FaultKind.Drip) { Bytes = bytes, Delay = every }
            : throw new ArgumentOutOfRangeException(nameof(bytes), "A drip sends some bytes at a time and waits between them.");

    /// <param name="difference">Added to the true length; not zero.</param>
    public static Fault WrongContentLength(long difference) =>
        new(FaultKind.WrongContentLength) { Bytes = difference != 0 ? difference : throw new ArgumentOutOfRangeException(nameof(difference), "A wrong length differs from the true one.") };

    /// <summary>A Content-Length past the end of the body, which breaks off after <paramref name="sent"/> bytes.</summary>
    public static Fault LongContentLength(long sent) => new(FaultKind.LongContentLength) { Bytes = NotNegative(sent, nameof(sent)) };

    /// <param name="shift">Added to the offset the client asked for; not zero.</param>
    public static Fault ShiftedContentRange(long shift) =>
        new(FaultKind.ShiftedContentRange) { Bytes = shift != 0 ? shift : throw new ArgumentOutOfRangeException(nameof(shift), "A shifted range differs from the one asked for.") };

    public static Fault RedirectTo(string location) => new(FaultKind.RedirectTo) { Location = location };

    public static Fault ReplaceBody(byte[] body) => new(FaultKind.ReplaceBody) { Body = body };

    public override string ToString() => Kind switch
    {
        FaultKind.Unavailable or FaultKind.TooManyRequests => $"{Kind} (Retry-After {Delay.TotalSeconds:0} s)",
        FaultKind.Drip => $"{Kind} {Bytes} every {Delay.TotalSeconds:0.###} s",
        FaultKind.RedirectTo => $"{Kind} {Location}",
        FaultKind.ReplaceBody => $"{Kind} ({Body!.Length} bytes)",
        FaultKind.AbortAfter or FaultKind.LongContentLength or FaultKind.Trickle or FaultKind.WrongContentLength or FaultKind.ShiftedContentRange => $"{Kind} {Bytes}",
        _ => Kind.ToString(),
    };

    private static long NotNegative(long value, string name) =>
        value >= 0 ? value : throw new ArgumentOutOfRangeException(name, "The byte count cannot be negative.");
}
