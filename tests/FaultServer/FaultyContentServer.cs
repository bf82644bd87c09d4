using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ferry.FaultServer;

/// <summary>
/// A content server on 127.0.0.1 (a free port) that serves a folder as a static server does —
/// strong ETags, If-None-Match with 304, single ranges "bytes=N-" and "bytes=N-M" guarded by
/// If-Range — and breaks the requests its <see cref="Plan"/> picks. Every request is recorded
/// with its range and validator headers and the body bytes sent, so a test can assert what the
/// client asked for and how much it cost. Files are read at each request, so a test may change
/// the folder between requests.
/// </summary>
public sealed class FaultyContentServer : IAsyncDisposable
{
    private const int ChunkBytes = 64 * 1024;

    private readonly WebApplication app;
    private readonly string root;
    private readonly ConcurrentQueue<Exchange> exchanges = new();
    private readonly ConcurrentDictionary<string, (DateTime Written, long Length, string ETag)> etags = new(StringComparer.Ordinal);
    private int requestCount;

    private FaultyContentServer(WebApplication app, string root)
    {
        this.app = app;
        this.root = root;
    }

    /// <summary>Ends with '/'.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public FaultPlan Plan { get; } = new();

    /// <summary>
    /// Awaited before a connection is reset after its bytes went out, with the request as sent so
    /// far: a test that needs the client to have read those bytes waits here until it has, since
    /// a reset drops what the client had not read yet. Unset, the reset follows after 20 ms.
    /// </summary>
    public Func<RecordedRequest, CancellationToken, Task>? BeforeAbort { get; set; }

    /// <summary>Every request so far, in the order they arrived, with the bytes sent up to now.</summary>
    public IReadOnlyList<RecordedRequest> Requests => exchanges.Select(e => e.Snapshot()).ToArray();

    /// <summary>Body bytes sent for every request so far.</summary>
    public long BodyBytesSent => exchanges.Sum(e => Interlocked.Read(ref e.BodyBytes));

    public IReadOnlyList<RecordedRequest> RequestsFor(string pathSuffix) =>
        Requests.Where(r => r.Path.EndsWith(pathSuffix, StringComparison.Ordinal)).ToArray();

    /// <summary>Starts serving <paramref name="folder"/>; ready when the task ends.</summary>
    public static async Task<FaultyContentServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            // A trickle far below any sensible rate is one of the faults; Kestrel must not cut it short itself.
            options.Limits.MinResponseDataRate = null;
            options.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new FaultyContentServer(app, Path.GetFullPath(folder));
        app.Run(server.AnswerAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        server.Port = new Uri(server.BaseUrl).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var number = Interlocked.Increment(ref requestCount);
        var fault = Plan.Take(path, number);
        var exchange = new Exchange(number, request.Method, path, Header(request, "Range"), Header(request, "If-Range"), Header(request, "If-None-Match"), fault);
        exchanges.Enqueue(exchange);
        context.Response.OnStarting(() =>
        {
            exchange.Status = context.Response.StatusCode;
            return Task.CompletedTask;
        });
        try
        {
            await ServeAsync(context, exchange, path, fault);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went away mid-answer; that is what several faults are for.
            context.Abort();
        }
    }

    private async Task ServeAsync(HttpContext context, Exchange exchange, string path, Fault? fault)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        switch (fault?.Kind)
        {
            case FaultKind.NotFound:
                response.StatusCode = 404;
                return;
            case FaultKind.ServerError:
                response.StatusCode = 500;
                return;
            case FaultKind.Forbidden:
                response.StatusCode = 403;
                return;
            case FaultKind.Unavailable:
                response.StatusCode = 503;
                response.Headers.RetryAfter = ((long)fault.Delay.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return;
            case FaultKind.TooManyRequests:
                response.StatusCode = 429;
                response.Headers.RetryAfter = ((long)fault.Delay.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return;
            case FaultKind.RedirectLoop:
                response.StatusCode = 302;
                response.Headers.Location = path;
                return;
            case FaultKind.RedirectTo:
                response.StatusCode = 302;
                response.Headers.Location = fault.Location;
                return;
            case FaultKind.HtmlPage:
                response.StatusCode = 200;
                response.ContentType = "text/html; charset=utf-8";
                await SendAsync(context, exchange, Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>Sign in</title></head><body><p>Please sign in to use this network.</p></body></html>"), null, aborted);
                return;
        }

        var file = Locate(path);
        if (file is null)
        {
            response.StatusCode = 404;
            return;
        }
        byte[] bytes;
        try
        {
            bytes = fault?.Kind == FaultKind.ReplaceBody ? fault.Body! : await File.ReadAllBytesAsync(file, aborted);
        }
        catch (FileNotFoundException)
        {
            response.StatusCode = 404;
            return;
        }
        var etag = ETagOf(file, bytes, fault);
        response.Headers.ETag = etag;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";

        if (exchange.IfNoneMatch is { } ifNoneMatch && ifNoneMatch.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*"))
        {
            response.StatusCode = 304;
            return;
        }

        if (fault?.Kind == FaultKind.Gzip)
        {
            using var packed = new MemoryStream();
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(bytes);
            response.StatusCode = 200;
            response.Headers.ContentEncoding = "gzip";
            await SendAsync(context, exchange, packed.ToArray(), fault, aborted);
            return;
        }

        var range = ParseRange(exchange.Range, bytes.Length);
        var rangeApplies = range is not null
            && fault?.Kind != FaultKind.IgnoreRange
            && (exchange.IfRange is null || exchange.IfRange == etag);
        if (!rangeApplies)
        {
            response.StatusCode = 200;
            await SendAsync(context, exchange, bytes, fault, aborted);
            return;
        }

        var (from, to) = range!.Value;
        if (from >= bytes.Length)
        {
            response.StatusCode = 416;
            response.Headers.ContentRange = $"bytes */{bytes.Length}";
            return;
        }
        if (fault?.Kind == FaultKind.ShiftedContentRange)
        {
            from = Math.Clamp(from + fault.Bytes, 0, bytes.Length - 1);
            to = bytes.Length - 1;
        }
        response.StatusCode = 206;
        response.Headers.ContentRange = $"bytes {from}-{to}/{bytes.Length}";
        await SendAsync(context, exchange, bytes.AsMemory((int)from, (int)(to - from + 1)), fault, aborted);
    }

    /// <summary>Sends a body, applying the faults that concern how the bytes flow.</summary>
    private async Task SendAsync(HttpContext context, Exchange exchange, ReadOnlyMemory<byte> body, Fault? fault, CancellationToken aborted)
    {
        var response = context.Response;
        var kind = fault?.Kind;
        if (kind != FaultKind.EndlessBody)
            response.ContentLength = kind switch
            {
                FaultKind.WrongContentLength => Math.Max(0, body.Length + fault!.Bytes),
                FaultKind.LongContentLength => body.Length + 1000,
                _ => body.Length,
            };
        if (context.Request.Method == HttpMethods.Head)
            return;
        await response.StartAsync(aborted);
        await response.Body.FlushAsync(aborted);
        var output = response.Body;

        switch (kind)
        {
            case FaultKind.StallAfterHeaders:
                await Task.Delay(Timeout.InfiniteTimeSpan, aborted);
                return;
            case FaultKind.LongContentLength:
                // The answer ends short of its length; the server then closes the connection itself.
                await WriteAsync(output, exchange, body[..(int)Math.Min(fault!.Bytes, body.Length)], aborted);
                await output.FlushAsync(aborted);
                return;
            case FaultKind.AbortAfter:
                await WriteAsync(output, exchange, body[..(int)Math.Min(fault!.Bytes, body.Length)], aborted);
                await output.FlushAsync(aborted);
                // Let the bytes reach the client before the reset overtakes them.
                await (BeforeAbort?.Invoke(exchange.Snapshot(), aborted) ?? Task.Delay(TimeSpan.FromMilliseconds(20), aborted));
                context.Abort();
                return;
            case FaultKind.Trickle:
                await TrickleAsync(output, exchange, body, fault!.Bytes, aborted);
                return;
            case FaultKind.Drip:
                var (each, every) = ((int)fault!.Bytes, fault.Delay);
                for (var at = 0; at < body.Length; at += each)
                {
                    var drop = body.Slice(at, Math.Min(each, body.Length - at));
                    await output.WriteAsync(drop, aborted);
                    await output.FlushAsync(aborted);
                    Interlocked.Add(ref exchange.BodyBytes, drop.Length);
                    await Task.Delay(every, aborted);
                }
                return;
            case FaultKind.WrongContentLength when fault!.Bytes < 0:
                await WriteAsync(output, exchange, body[..Math.Max(0, (int)(body.Length + fault.Bytes))], aborted);
                return;
            case FaultKind.EndlessBody:
                await WriteAsync(output, exchange, body, aborted);
                var noise = new byte[ChunkBytes];
                while (!aborted.IsCancellationRequested)
                {
                    Random.Shared.NextBytes(noise);
                    await WriteAsync(output, exchange, noise, aborted);
                }
                return;
            default:
                await WriteAsync(output, exchange, body, aborted);
                return;
        }
    }

    private static async Task WriteAsync(Stream output, Exchange exchange, ReadOnlyMemory<byte> bytes, CancellationToken aborted)
    {
        for (var at = 0; at < bytes.Length; at += ChunkBytes)
        {
            var chunk = bytes.Slice(at, Math.Min(ChunkBytes, bytes.Length - at));
            await output.WriteAsync(chunk, aborted);
            Interlocked.Add(ref exchange.BodyBytes, chunk.Length);
        }
    }

    /// <summary>Twenty small writes a second, so the rate holds over short spans too.</summary>
    private static async Task TrickleAsync(Stream output, Exchange exchange, ReadOnlyMemory<byte> body, long bytesPerSecond, CancellationToken aborted)
    {
        var step = (int)Math.Max(1, bytesPerSecond / 20);
        var started = DateTime.UtcNow;
        long sent = 0;
        while (sent < body.Length)
        {
            var chunk = body.Slice((int)sent, (int)Math.Min(step, body.Length - sent));
            await output.WriteAsync(chunk, aborted);
            await output.FlushAsync(aborted);
            Interlocked.Add(ref exchange.BodyBytes, chunk.Length);
            sent += chunk.Length;
            var due = started + TimeSpan.FromSeconds((double)sent / bytesPerSecond);
            var wait = due - DateTime.UtcNow;
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, aborted);
        }
    }

    /// <summary>The file under the served folder for a request path; never a file outside it.</summary>
    private string? Locate(string path)
    {
        var relative = Uri.UnescapeDataString(path).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0', StringComparison.Ordinal))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>A strong ETag from the content, remembered while the file keeps its length and time.</summary>
    private string ETagOf(string file, byte[] bytes, Fault? fault)
    {
        if (fault?.Kind == FaultKind.ReplaceBody)
            return Tag(bytes);
        var info = new FileInfo(file);
        var key = (info.LastWriteTimeUtc, info.Length);
        if (etags.TryGetValue(file, out var known) && (known.Written, known.Length) == key)
            return known.ETag;
        var etag = Tag(bytes);
        etags[file] = (key.LastWriteTimeUtc, key.Length, etag);
        return etag;
    }

    private static string Tag(byte[] bytes) => "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..20] + "\"";

    /// <summary>"bytes=N-" or "bytes=N-M" as an inclusive range within a body of <paramref name="length"/>; null for anything else.</summary>
    private static (long From, long To)? ParseRange(string? header, long length)
    {
        if (header is null || !header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
            return null;
        var parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], out var from) || from < 0)
            return null;
        var to = length - 1;
        if (parts[1].Length > 0 && (!long.TryParse(parts[1], out to) || to < from))
            return null;
        return (from, Math.Min(to, length - 1));
    }

    private static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) && values.Count > 0 ? values.ToString() : null;

    private sealed class Exchange(int number, string method, string path, string? range, string? ifRange, string? ifNoneMatch, Fault? fault)
    {
        public long BodyBytes;

        public int Status { get; set; }

        public string? IfNoneMatch => ifNoneMatch;

        public string? Range => range;

        public string? IfRange => ifRange;

        public RecordedRequest Snapshot() =>
            new(number, method, path, range, ifRange, ifNoneMatch, Status, Interlocked.Read(ref BodyBytes), fault);
    }
}
