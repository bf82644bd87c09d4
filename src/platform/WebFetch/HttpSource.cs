/*
 * Turns one http(s) address into a FetchOutcome. GetAsync sends requests in a loop until an answer
 * is not a redirect, then streams its body through Capped.ReadAsync; RefuseRedirect judges each
 * hop, and Describe and FindInner dig the cause of a failure out of nested exceptions. One idle
 * timer spans all hops, so it has to be rearmed at each sign of progress. Once the closing token
 * is cancelled, exceptions are not turned into an outcome but pass to the caller.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Ferry.WebFetch;

/// <summary>
/// GETs http:// and https:// addresses, following redirects itself and enforcing the idle timeout
/// (restarted at each redirect) and the size cap while streaming.
/// </summary>
internal static class HttpSource
{
    /// <summary>
    /// The address is only quoted in messages; the uri is what gets requested. The pool is
    /// consulted for its connect timeout and certificate refusals, so the client has to run on that
    /// pool's handler for those messages to be right.
    /// </summary>
    public static async Task<FetchOutcome> GetAsync(HttpClient http, HttpConnectionPool connections, TimeProvider time, string address, Uri uri, FetchLimits limits, CancellationToken closing)
    {
        // The idle timer runs on the injected clock; the token the transfer watches also ends when the fetcher closes.
        using var idle = new CancellationTokenSource(limits.IdleTimeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(closing, idle.Token);
        // The address asked for now: the one given, then each redirect's target.
        var current = uri;
        try
        {
            // The loop has no bound of its own; RefuseRedirect ends it through the hop number.
            for (var hops = 0; ; hops++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                // Returning at the headers lets an oversized body be refused unread, and leaves
                // the body to be streamed under the idle timer.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, either.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    var location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
                    // The first redirect is met with hops at 0 and so is judged as hop 1.
                    if (RefuseRedirect(current, location, hops + 1, out var target) is { } refusal)
                        return Fail(address, refusal, FetchStatus.ProtocolError);
                    current = target;
                    idle.CancelAfter(limits.IdleTimeout);
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    // HTTP/2 carries no reason phrase, so a 404 then reads "HTTP 404 NotFound".
                    var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                    return Fail(address, $"HTTP {(int)response.StatusCode} {reason}", FetchStatus.ProtocolError);
                }
                var declared = response.Content.Headers.ContentLength;
                // Without a declared length the comparison with null is false, and only the count
                // kept while reading enforces the cap. A body of exactly the cap passes.
                if (declared > limits.SizeCap)
                    return Fail(address, $"the body of {declared} bytes is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError);
                idle.CancelAfter(limits.IdleTimeout);
                await using var body = await response.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
                // The callback rearms the timer after each chunk stored; null means the cap was
                // crossed.
                var bytes = await Capped.ReadAsync(body, limits.SizeCap, either.Token, () => idle.CancelAfter(limits.IdleTimeout)).ConfigureAwait(false);
                return bytes is null
                    ? Fail(address, $"the body is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError)
                    : FetchOutcome.Success(bytes);
            }
        }
        catch (Exception) when (idle.IsCancellationRequested && !closing.IsCancellationRequested)
        {
            // This clause comes first and takes any exception type, because a cancelled transfer
            // can surface in several forms.
            return Fail(address, $"nothing received for {limits.IdleTimeout.TotalSeconds:0.###} s (idle timeout)");
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested && FindInner<TimeoutException>(e) is not null)
        {
            // The pool's ConnectAsync throws the TimeoutException, which arrives wrapped; the
            // general clause below would lose this wording.
            return Fail(address, $"no connection within {connections.ConnectTimeout.TotalSeconds:0.###} s (connect timeout)");
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested && FindInner<AuthenticationException>(e) is not null && connections.Certificates.RefusalFor(current.Host) is { } refusal)
        {
            // The host is that of the current hop, which may differ from the one first asked for.
            // With no refusal remembered for it, the failure falls through to Describe.
            return Fail(address, $"the certificate of {current.Host} was refused: {refusal}", FetchStatus.CertificateError);
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested)
        {
            return Fail(address, Describe(e, current));
        }
        catch (IOException e) when (!closing.IsCancellationRequested)
        {
            return Fail(address, $"the transfer broke off: {e.Message}");
        }
    }

    /// <summary>
    /// Why the redirect from <paramref name="from"/> to <paramref name="location"/> is not followed, or
    /// null with its <paramref name="target"/>: it must name an http(s) address, must not leave https
    /// for http (nothing checks the body of a fetch, so it keeps the protection it began with), and
    /// may be at most the <see cref="WebFetcher.MaxRedirects"/>th of the fetch.
    /// </summary>
    private static string? RefuseRedirect(Uri from, string? location, int hop, out Uri target)
    {
        // An out parameter needs a value on every return; after a refusal it is still the old
        // address and must not be followed.
        target = from;
        if (location is null || !Uri.TryCreate(from, location, out var next))
            return $"redirected to '{location ?? "(no Location)"}', which is not an address";
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            return $"redirected to {next.AbsoluteUri}; only http(s) redirects are followed";
        // Judged per hop, so http may move up to https, but from then on there is no way back.
        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            return $"redirected from https to {next.AbsoluteUri}; a fetch that began on https does not go on over http";
        if (hop > WebFetcher.MaxRedirects)
            return $"redirected more than {WebFetcher.MaxRedirects} times (last to {next.AbsoluteUri}); it is taken for a redirect loop";
        target = next;
        return null;
    }

    /// <summary>
    /// Other 3xx answers, such as 304, count as failures and are reported with their code.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// Looks for the most specific cause first: socket error, then TLS, then the HTTP stack's own
    /// classification.
    /// </summary>
    private static string Describe(HttpRequestException e, Uri uri)
    {
        var socket = FindInner<SocketException>(e);
        if (socket is not null)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"cannot resolve the host {uri.Host}",
                SocketError.TimedOut => "the connection timed out",
                SocketError.ConnectionReset => "the connection was reset",
                SocketError.NetworkUnreachable or SocketError.HostUnreachable => $"the host {uri.Host} is unreachable",
                _ => $"{socket.SocketErrorCode}: {socket.Message}",
            };
        }
        if (FindInner<AuthenticationException>(e) is { } tls)
            return $"the TLS handshake failed: {tls.Message}";
        return e.HttpRequestError switch
        {
            HttpRequestError.ResponseEnded => "the server closed the connection before the response ended",
            HttpRequestError.InvalidResponse => $"the server sent an invalid HTTP response: {e.Message}",
            _ => e.Message,
        };
    }

    private static T? FindInner<T>(Exception e)
        where T : Exception
    {
        // Starts with the exception itself, so the outermost match wins.
        for (Exception? current = e; current is not null; current = current.InnerException)
        {
            if (current is T found)
                return found;
        }
        return null;
    }

    private static FetchOutcome Fail(string address, string why, FetchStatus status = FetchStatus.ConnectionError) =>
        FetchOutcome.Failure(status, $"Cannot fetch {address}: {why}");
}
