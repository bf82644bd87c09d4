/*
 * Runs a real HTTP server inside the test process over a folder on disk, so that transfers meet
 * true status codes, ranges and dropped connections. StartAsync builds a pipeline whose first step
 * counts the request, arranges for it to be recorded and offers it to Intercept; static files
 * answer whatever is left. CutAfter wraps the response body, and the wrapper aborts the connection
 * once its byte limit is reached. Requests can run at the same time, so the record and the
 * counters are concurrent collections. Intercept is set after StartAsync has returned, and the
 * server must be disposed to free its port.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Ferry.Content.Tests.Support;

/// <summary>What the server saw of one request.</summary>
internal sealed record SeenRequest(string Path, string? Range, string? IfRange, string? IfNoneMatch, int Status);

/// <summary>
/// A static file server on 127.0.0.1 (Kestrel's static files: ETag, 304, Range and If-Range), with
/// a hook that can answer a request itself or cut a body short, and a record of every request.
/// </summary>
internal sealed class TestContentServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Filled in the order in which responses start, which can differ from the order in which
    /// requests arrive.
    /// </summary>
    private readonly ConcurrentQueue<SeenRequest> seen = new();

    private TestContentServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Ends with '/'.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// A snapshot: requests recorded later do not appear in a list already returned.
    /// </summary>
    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();

    /// <summary>
    /// Sees each request first, with the number of earlier requests for the same path. Returns
    /// true when it answered; it may instead call <see cref="CutAfter"/> and return false.
    /// </summary>
    public Func<HttpContext, int, Task<bool>>? Intercept { get; set; }

    public IReadOnlyList<SeenRequest> RequestsFor(string suffix) => Requests.Where(r => r.Path.EndsWith(suffix, StringComparison.Ordinal)).ToArray();

    public static async Task<TestContentServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so that servers of parallel tests do not
        // collide.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The middleware captures this variable while it is still null. That works because callers
        // learn the address from StartAsync, which sets the variable before it returns.
        TestContentServer? server = null;
        var counts = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            // AddOrUpdate returns the count with this request included, so the first request for a
            // path gives 1 - 1 = 0 and the second gives 1.
            var before = counts.AddOrUpdate(path, 1, (_, n) => n + 1) - 1;
            // Recorded as the answer starts, before the client can see its end.
            context.Response.OnStarting(() =>
            {
                server!.seen.Enqueue(new SeenRequest(
                    path,
                    context.Request.Headers.Range.FirstOrDefault(),
                    context.Request.Headers.IfRange.FirstOrDefault(),
                    context.Request.Headers.IfNoneMatch.FirstOrDefault(),
                    context.Response.StatusCode));
                return Task.CompletedTask;
            });
            // With no hook, or when the hook returns false, the request goes on to the static
            // files; true ends the pipeline here.
            if (!(server!.Intercept is { } intercept && await intercept(context, before)))
                await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        // The address with its real port can be read only after the start above.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new TestContentServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Lets the body through up to <paramref name="bytes"/>, then drops the connection.</summary>
    public static void CutAfter(HttpContext context, long bytes) =>
        context.Response.Body = new CuttingStream(context.Response.Body, bytes, context);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private sealed class CuttingStream(Stream inner, long limit, HttpContext context) : Stream
    {
        private long passed;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => passed; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // With a limit of 100,000, 65,536 bytes passed and a buffer of 65,536, 34,464 bytes
            // are allowed and the cut follows. A limit of 0 cuts at the first write, and a body
            // shorter than the limit goes through whole.
            var allowed = (int)Math.Min(buffer.Length, limit - passed);
            if (allowed > 0)
            {
                await inner.WriteAsync(buffer[..allowed], cancellationToken);
                // Flushed before the abort below, which could otherwise drop bytes still buffered
                // and make the cut fall short of the limit.
                await inner.FlushAsync(cancellationToken);
                passed += allowed;
            }
            if (passed >= limit)
            {
                context.Abort();
                throw new IOException("Connection cut by the test server.");
            }
        }

        /// <summary>
        /// Forwards to the overload above, so that both count against the same limit.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
