/*
 * Turns one http(s) address into a FetchOutcome. GetAsync sends the request through Redirects,
 * checks the status and the declared length, then reads the body under the size cap. Refused
 * statuses, refused redirects and network exceptions are sorted into a NetworkFault, which
 * StatusOf turns into the FetchStatus the caller sees. Nothing is kept between calls: client, pool
 * and clock are passed in. An exception that the filter in GetAsync does not take, such as any met
 * after closing, passes to WebFetcher.FetchAsync, which ends the fetch.
 */
using System.Net.Sockets;
using System.Security.Authentication;

namespace Ferry.WebFetch;

/// <summary>
/// GETs http:// and https:// addresses, following redirects through <see cref="Redirects"/> and
/// enforcing the idle timeout (restarted at each redirect) and the size cap while streaming.
/// </summary>
internal static class HttpSource
{
    public static async Task<FetchOutcome> GetAsync(HttpClient http, HttpConnectionPool connections, TimeProvider time, string address, Uri uri, FetchLimits limits, CancellationToken closing)
    {
        // The idle timer runs on the injected clock; the token the transfer watches also ends when the fetcher closes.
        using var idle = new CancellationTokenSource(limits.IdleTimeout, time);
        // Either source cancels this token, so the exception alone does not tell which one fired;
        // the catch filter below asks closing and idle themselves.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(closing, idle.Token);
        // The address asked for now: the one given, then each redirect's target.
        var current = uri;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returns once the headers are in, so the checks below run before the body is read.
            // With MaxRedirects at 5, a sixth redirect throws, as does a step from https to http.
            using var response = await Redirects.SendAsync(http, request, WebFetcher.MaxRedirects, keepHttps: true, target =>
            {
                // Keeps the certificate lookup and the messages below on the host that failed
                // rather than the first one asked.
                current = target;
                idle.CancelAfter(limits.IdleTimeout);
            }, either.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // A blank phrase falls back to the enum name: a 404 then reads "HTTP 404
                // NotFound".
                var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                return Fail(address, $"HTTP {(int)response.StatusCode} {reason}", StatusOf(NetworkFaults.OfStatus(response.StatusCode)));
            }
            var declared = response.Content.Headers.ContentLength;
            // With no declared length the comparison with null is false, and the capped read below
            // has to catch an oversized body. A body of exactly the cap passes.
            if (declared > limits.SizeCap)
                return Fail(address, $"the body of {declared} bytes is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError);
            idle.CancelAfter(limits.IdleTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
            var bytes = await Capped.ReadAsync(body, limits.SizeCap, either.Token, () => idle.CancelAfter(limits.IdleTimeout)).ConfigureAwait(false);
            return bytes is null
                ? Fail(address, $"the body is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError)
                : FetchOutcome.Success(bytes);
        }
        catch (RedirectRefusedException e)
        {
            // NetworkFaults.Of gives null for this exception, so without this catch it would reach
            // WebFetcher's catch-all and end as ConnectionError.
            return Fail(address, e.Message, StatusOf(NetworkFault.RedirectRefused));
        }
        catch (Exception e) when (!closing.IsCancellationRequested && NetworkFaults.Of(e, idle.IsCancellationRequested) is { } fault)
        {
            // A handshake that failed with no certificate refused (a protocol mismatch) is a failed request like any other.
            var refusal = fault == NetworkFault.CertificateRefused ? connections.Certificates.RefusalFor(current.Host) : null;
            // The change also moves the outcome from CertificateError, which is documented as
            // permanent, to ConnectionError.
            if (fault == NetworkFault.CertificateRefused && refusal is null)
                fault = NetworkFault.RequestFailed;
            // The connect timeout is read from the pool because a shared pool keeps its own
            // instead of the one in limits. Of the faults that Of returns, only RequestFailed
            // reaches the last arm.
            var why = fault switch
            {
                NetworkFault.Silent => $"nothing received for {limits.IdleTimeout.TotalSeconds:0.###} s (idle timeout)",
                NetworkFault.ConnectTimeout => $"no connection within {connections.ConnectTimeout.TotalSeconds:0.###} s (connect timeout)",
                NetworkFault.CertificateRefused => $"the certificate of {current.Host} was refused: {refusal}",
                NetworkFault.BrokenOff => $"the transfer broke off: {e.Message}",
                _ => e is HttpRequestException request ? Describe(request, current) : e.Message,
            };
            return Fail(address, why, StatusOf(fault));
        }
    }

    /// <summary>How a fetch that met <paramref name="fault"/> ends.</summary>
    internal static FetchStatus StatusOf(NetworkFault fault) => fault switch
    {
        NetworkFault.CertificateRefused => FetchStatus.CertificateError,
        NetworkFault.RedirectRefused or NetworkFault.Missing or NetworkFault.ServerTrouble or NetworkFault.StatusRefused => FetchStatus.ProtocolError,
        _ => FetchStatus.ConnectionError,
    };

    /// <summary>
    /// The inner exceptions say more than the outer one, so they are searched first, a socket error
    /// before a TLS one.
    /// </summary>
    private static string Describe(HttpRequestException e, Uri uri)
    {
        var socket = NetworkFaults.Find<SocketException>(e);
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
        if (NetworkFaults.Find<AuthenticationException>(e) is { } tls)
            return $"the TLS handshake failed: {tls.Message}";
        return e.HttpRequestError switch
        {
            HttpRequestError.ResponseEnded => "the server closed the connection before the response ended",
            HttpRequestError.InvalidResponse => $"the server sent an invalid HTTP response: {e.Message}",
            _ => e.Message,
        };
    }

    /// <summary>
    /// Names the address as the caller gave it, even when a redirect's target failed.
    /// </summary>
    private static FetchOutcome Fail(string address, string why, FetchStatus status) =>
        FetchOutcome.Failure(status, $"Cannot fetch {address}: {why}");
}
