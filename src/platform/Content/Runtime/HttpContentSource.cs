using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Ferry.WebFetch;

namespace Ferry.Content;

/// <summary>
/// Content on an HTTP(S) server. Catalogue requests are conditional on the stored ETag; bundle
/// transfers resume a .part with Range guarded by If-Range, and a 200 answer to a range request
/// starts the part over. Every wait for the server is bounded by the idle timeout.
/// </summary>
internal sealed class HttpContentSource : ContentSource, IRangeSource
{
    /// <summary>Redirects followed for one request.</summary>
    public const int MaxRedirects = Redirects.Most;

    private static readonly TimeSpan HandOverAfter = TimeSpan.FromMilliseconds(50);

    private readonly Uri baseUri;
    private readonly TransferLimits limits;
    private readonly HttpMessageHandler handler;
    private readonly HttpClient client;
    private readonly TimeProvider clock;

    /// <param name="handler">
    /// The handler of a <see cref="HttpConnectionPool"/>, shared with other clients, which stays open
    /// when this source is disposed: it connects within the connect timeout on its own clock and
    /// follows no redirects, as <see cref="SendAsync"/> follows them within its bounds.
    /// </param>
    public HttpContentSource(Uri baseUri, TransferLimits limits, TimeProvider clock, HttpMessageHandler handler)
    {
        this.clock = clock;
        this.baseUri = baseUri.AbsoluteUri.EndsWith('/') ? baseUri : new Uri(baseUri.AbsoluteUri + "/");
        this.limits = limits;
        this.handler = handler;
        client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public override IRangeSource Ranges => this;

    public override string Describe(string relative) => Resolve(relative).AbsoluteUri;

    public override async Task<CatalogueFetch> FetchCatalogueAsync(string? etag, long maxBytes, TimeSpan? answerWithin, CancellationToken cancel, string name = CatalogueName)
    {
        var url = Resolve(name);
        var title = Title(name);
        var what = title.ToLowerInvariant();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag))
            request.Headers.IfNoneMatch.Add(tag);
        using var idle = new ClockedTimeout(cancel, clock);
        var firstWait = answerWithin is { } within && within < limits.IdleTimeout ? within : limits.IdleTimeout;
        using var response = await Guard(url, what, 0, idle, () => SendAsync(request, what, idle, firstWait), cancel, firstWait);
        if (response.StatusCode == HttpStatusCode.NotModified)
            return new CatalogueFetch(null, etag, url.AbsoluteUri);
        if (response.StatusCode != HttpStatusCode.OK)
            throw StatusFailure(response, $"{title} request to {url}");
        if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
            throw new ContentException(ContentFailureKind.InvalidContent, $"{title} at {url} is {declared} bytes, more than the limit of {maxBytes}.");
        await using var body = await Guard(url, what, 0, idle, () => response.Content.ReadAsStreamAsync(idle.Token), cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        // A catalogue dripped byte by byte would hold the start as long as the server likes: it is
        // held to the rate of a bundle, and a shell with a verified catalogue then goes on offline.
        var rate = new RateWatch(limits, clock);
        while (true)
        {
            var read = await Guard(url, what, buffer.Length, idle, () => ReadAsync(body, chunk, idle).AsTask(), cancel);
            if (read == 0)
                break;
            rate.Count(read, buffer.Length + read, what, url);
            if (buffer.Length + read > maxBytes)
                throw new ContentException(ContentFailureKind.InvalidContent, $"{title} at {url} is more than the limit of {maxBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return new CatalogueFetch(buffer.ToArray(), response.Headers.ETag?.ToString(), url.AbsoluteUri);
    }

    public override async Task TransferAsync(BundleRef bundle, ContentCache cache, Action<long> partLength, CancellationToken cancel)
    {
        var url = Resolve(bundle.RelativeUrl);
        var what = $"bundle '{bundle.Id}'";
        var validatorPath = cache.ValidatorPath(bundle.Sha256);
        var validatorBytes = ContentCache.ReadIfExists(validatorPath);
        var validator = ValidatorText(validatorBytes);
        var partInfo = new FileInfo(cache.PartPath(bundle.Sha256));
        // A part without the validator it was started with cannot be resumed safely: If-Range needs it.
        var resume = partInfo.Exists && partInfo.Length > 0 && partInfo.Length <= bundle.Length && validator is not null;
        await using var part = PartFile.Open(cache, bundle, url.AbsoluteUri, resume, noValidator: validatorBytes is null, noPart: !partInfo.Exists);
        partLength(part.Length);
        if (part.Length == bundle.Length)
        {
            await part.CommitAsync();
            return;
        }

        string? fresh = null;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (part.Length > 0)
        {
            request.Headers.Range = new RangeHeaderValue(part.Length, null);
            request.Headers.TryAddWithoutValidation("If-Range", validator);
        }
        else if (resume)
        {
            // The part was found longer than the bundle and emptied: its validator goes with its bytes.
            File.Delete(validatorPath);
        }
        using var idle = new ClockedTimeout(cancel, clock);
        using var response = await Guard(url, what, part.Length, idle, () => SendAsync(request, what, idle), cancel);
        switch (response.StatusCode)
        {
            case HttpStatusCode.PartialContent when part.Length > 0:
                var range = response.Content.Headers.ContentRange;
                if (range?.From != part.Length)
                {
                    await part.RestartAsync();
                    File.Delete(validatorPath);
                    throw new ContentException(ContentFailureKind.ServerError, $"Server at {url} answered the range request for {what} from byte {part.Length} with range {range?.ToString() ?? "(none)"}; starting over.") { IsTransient = true, RetryAfter = TimeSpan.Zero };
                }
                break;
            case HttpStatusCode.OK:
                if (part.Length > 0)
                    await part.RestartAsync();
                partLength(0);
                // Kept only once bytes are written that a resume could start from (see below).
                fresh = ValidatorOf(response);
                break;
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                await part.RestartAsync();
                File.Delete(validatorPath);
                throw new ContentException(ContentFailureKind.ServerError, $"Server at {url} refused the range request for {what} (416); starting over.") { IsTransient = true, RetryAfter = TimeSpan.Zero };
            default:
                throw StatusFailure(response, $"Request for {what} to {url}");
        }

        // A length beyond the bundle's is either a body that is too long, which the bytes show and
        // the content check refuses, or a header that claims more than the body holds: a malformed
        // answer, the server's fault, whose bytes the hash still judges.
        long? claimed = response.Content.Headers.ContentLength is { } declared && part.Length + declared > bundle.Length ? part.Length + declared : null;

        try
        {
            await ReceiveAsync(url, what, bundle, part, response, idle, partLength, fresh, cancel, claimed);
        }
        catch (ContentException e) when (claimed is not null && e.Kind == ContentFailureKind.ServerUnreachable && e.InnerException is IOException or HttpRequestException)
        {
            throw new ContentException(ContentFailureKind.ServerError, $"Server at {url} declared {claimed} bytes for {what}, more than the catalogue's {bundle.Length}, and its answer broke off after {part.Length} bytes; what came is kept for a retry.", e) { IsTransient = true };
        }
        await part.CommitAsync();
    }

    /// <summary>Reads the answer's body into the part, keeping what arrived before a fault for a resume.</summary>
    private async Task ReceiveAsync(Uri url, string what, BundleRef bundle, PartFile part, HttpResponseMessage response, ClockedTimeout idle, Action<long> partLength, string? fresh, CancellationToken cancel, long? claimed)
    {
        void KeepValidator()
        {
            if (fresh is not null)
                part.KeepValidator(fresh);
            fresh = null;
        }

        await using var body = await Guard(url, what, part.Length, idle, () => response.Content.ReadAsStreamAsync(idle.Token), cancel);
        var rate = new RateWatch(limits, clock);
        var ended = false;
        while (!ended)
        {
            // A buffer is filled by several reads before it is handed over, so that hashing and
            // writing see large blocks while the next one arrives; a slow transfer hands it over
            // after a short while, so that a killed process loses little of what arrived.
            var buffer = await part.NextBufferAsync();
            var bufferStart = clock.GetTimestamp();
            var filled = 0;
            try
            {
                while (filled < buffer.Length && part.Length + filled <= bundle.Length)
                {
                    var read = await Guard(url, what, part.Length + filled, idle, () => ReadAsync(body, buffer[filled..], idle).AsTask(), cancel);
                    if (read == 0)
                    {
                        ended = true;
                        break;
                    }
                    filled += read;
                    partLength(part.Length + filled);
                    rate.Count(read, part.Length + filled, what, url);
                    if (clock.GetElapsedTime(bufferStart) >= HandOverAfter)
                        break;
                }
            }
            catch (Exception) when (filled > 0 && part.Length + filled <= bundle.Length)
            {
                // What arrived before the fault is kept, so that the next attempt resumes after it.
                KeepValidator();
                await part.SubmitAsync(filled);
                throw;
            }
            if (claimed is not null && part.Length + filled > bundle.Length)
            {
                await part.DiscardAsync();
                throw new ContentException(ContentFailureKind.InvalidContent, $"Server at {url} sends {claimed} bytes for {what}, more than its declared {bundle.Length}; the download was discarded.");
            }
            if (filled > 0)
            {
                // A bundle that came in one piece needs no validator: nothing is left to resume.
                if (!ended)
                    KeepValidator();
                await part.SubmitAsync(filled);
            }
        }
    }

    /// <summary>
    /// Sends a GET for <paramref name="relative"/> asking for <paramref name="ranges"/> (inclusive
    /// byte positions), following redirects as every request does. The answer's headers are in; its
    /// status and body are the caller's to check, each read within <see cref="IdleTimeout"/> of <paramref name="idle"/>.
    /// </summary>
    public async Task<HttpResponseMessage> GetRangesAsync(string relative, IReadOnlyList<(long From, long To)> ranges, ClockedTimeout idle)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Resolve(relative));
        var header = new RangeHeaderValue();
        foreach (var (from, to) in ranges)
            header.Ranges.Add(new RangeItemHeaderValue(from, to));
        request.Headers.Range = header;
        return await SendAsync(request, $"ranges of {relative}", idle);
    }

    /// <summary>The longest wait for the next bytes of an answer.</summary>
    public TimeSpan IdleTimeout => limits.IdleTimeout;

    /// <summary>An idle timeout on this source's clock, following <paramref name="cancel"/>.</summary>
    public ClockedTimeout NewIdle(CancellationToken cancel) => new(cancel, clock);

    public override void Dispose()
    {
        client.Dispose();
        base.Dispose();
    }

    private Uri Resolve(string relative) => new(baseUri, relative);

    /// <summary>
    /// Sends the request and follows up to <see cref="MaxRedirects"/> redirects to http(s) addresses,
    /// keeping its headers (a CDN may move a bundle; its hash still decides). A redirect to another
    /// scheme, an unreadable Location or one redirect too many ends the attempt for good.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, string what, ClockedTimeout idle, TimeSpan? firstWait = null)
    {
        idle.CancelAfter(firstWait ?? limits.IdleTimeout);
        try
        {
            return await Redirects.SendAsync(client, request, MaxRedirects, keepHttps: false, _ => idle.CancelAfter(firstWait ?? limits.IdleTimeout), idle.Token);
        }
        catch (RedirectRefusedException e)
        {
            var from = e.Why == RedirectRefusal.TooMany ? e.Origin : e.From;
            var refused = e.Why == RedirectRefusal.OtherScheme ? ", so it was refused" : "";
            var (kind, transient) = KindOf(NetworkFault.RedirectRefused);
            throw new ContentException(kind, $"Server at {from} redirected the request for {what} {e.Reason}{refused}.", e) { IsTransient = transient };
        }
    }

    /// <summary>What a network fault means for content: the failure kind and whether trying again may help.</summary>
    internal static (ContentFailureKind Kind, bool Transient) KindOf(NetworkFault fault) => fault switch
    {
        NetworkFault.Silent or NetworkFault.ConnectTimeout or NetworkFault.RequestFailed or NetworkFault.BrokenOff => (ContentFailureKind.ServerUnreachable, true),
        // The same certificate comes back on every attempt, so retrying only delays the report.
        NetworkFault.CertificateRefused => (ContentFailureKind.CertificateRefused, false),
        NetworkFault.Missing => (ContentFailureKind.MissingOnServer, false),
        NetworkFault.ServerTrouble => (ContentFailureKind.ServerError, true),
        _ => (ContentFailureKind.ServerError, false),
    };

    private ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer, ClockedTimeout idle)
    {
        idle.CancelAfter(limits.IdleTimeout);
        return body.ReadAsync(buffer, idle.Token);
    }

    /// <summary>Turns network faults into failures that say where and after how many bytes.</summary>
    private async Task<T> Guard<T>(Uri url, string what, long received, ClockedTimeout idle, Func<Task<T>> call, CancellationToken cancel, TimeSpan? waited = null)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (NetworkFaults.Of(e, idleRanOut: idle.IsCancellationRequested && !cancel.IsCancellationRequested) is { } fault)
        {
            var (kind, transient) = KindOf(fault);
            var message = fault switch
            {
                NetworkFault.Silent => $"Transfer of {what} from {url} timed out: no data for {(waited ?? limits.IdleTimeout).TotalSeconds:0.###} s (after {received} bytes).",
                NetworkFault.CertificateRefused => $"The TLS certificate of {url.Host} was refused for {what}: {HttpConnectionPool.CertificateRefusal(handler, url.Host) ?? OneLine(NetworkFaults.Find<System.Security.Authentication.AuthenticationException>(e)!.Message)}",
                NetworkFault.BrokenOff => $"Transfer of {what} from {url} broke off after {received} bytes: {Reason(e)}",
                _ => $"Transfer of {what} from {url} failed after {received} bytes: {Reason(e)}",
            };
            throw new ContentException(kind, message, e) { IsTransient = transient };
        }
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    private static string Reason(Exception e)
    {
        var socket = NetworkFaults.Find<SocketException>(e);
        return socket is not null ? $"{socket.SocketErrorCode} ({e.Message})" : e.Message;
    }

    private ContentException StatusFailure(HttpResponseMessage response, string what)
    {
        var code = (int)response.StatusCode;
        var (kind, transient) = KindOf(NetworkFaults.OfStatus(response.StatusCode));
        TimeSpan? retryAfter = null;
        if (response.Headers.RetryAfter is { } header)
            retryAfter = header.Delta ?? (header.Date is { } date ? date - clock.GetUtcNow() : null);
        if (retryAfter < TimeSpan.Zero)
            retryAfter = TimeSpan.Zero;
        return new ContentException(kind, $"{what} failed: HTTP {code} {response.ReasonPhrase}.") { IsTransient = transient, RetryAfter = retryAfter };
    }

    /// <summary>A strong ETag, else Last-Modified: what If-Range may carry. Weak ETags never match a range.</summary>
    internal static string? ValidatorOf(HttpResponseMessage response)
    {
        if (StrongETag(response) is { } etag)
            return etag;
        return response.Content.Headers.TryGetValues("Last-Modified", out var values) ? values.FirstOrDefault() : null;
    }

    private static string? StrongETag(HttpResponseMessage response) =>
        response.Headers.ETag is { IsWeak: false } tag ? tag.ToString() : null;

    private static string? ValidatorText(byte[]? bytes)
    {
        if (bytes is null || bytes.Length is 0 or > 1024)
            return null;
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Any(char.IsControl) ? null : text;
    }
}
