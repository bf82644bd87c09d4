using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Ferry.WebFetch;

/// <summary>GETs http:// and https:// addresses, enforcing the idle timeout and the size cap while streaming.</summary>
internal static class HttpSource
{
    public static async Task<FetchOutcome> GetAsync(HttpClient http, CertificateChecks certificates, TimeProvider time, string address, Uri uri, FetchLimits limits, CancellationToken closing)
    {
        // The idle timer runs on the injected clock; the token the transfer watches also ends when the fetcher closes.
        using var idle = new CancellationTokenSource(limits.IdleTimeout, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(closing, idle.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, either.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                return Fail(address, $"HTTP {(int)response.StatusCode} {reason}", FetchStatus.ProtocolError);
            }
            var declared = response.Content.Headers.ContentLength;
            if (declared > limits.SizeCap)
                return Fail(address, $"the body of {declared} bytes is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError);
            idle.CancelAfter(limits.IdleTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
            var bytes = await Capped.ReadAsync(body, limits.SizeCap, either.Token, () => idle.CancelAfter(limits.IdleTimeout)).ConfigureAwait(false);
            return bytes is null
                ? Fail(address, $"the body is over the size cap of {limits.SizeCap} bytes", FetchStatus.DataError)
                : FetchOutcome.Success(bytes);
        }
        catch (Exception) when (idle.IsCancellationRequested && !closing.IsCancellationRequested)
        {
            return Fail(address, $"nothing received for {limits.IdleTimeout.TotalSeconds:0.###} s (idle timeout)");
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested && FindInner<TimeoutException>(e) is not null)
        {
            return Fail(address, $"no connection within {limits.ConnectTimeout.TotalSeconds:0.###} s (connect timeout)");
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested && FindInner<AuthenticationException>(e) is not null && certificates.RefusalFor(uri.Host) is { } refusal)
        {
            return Fail(address, $"the certificate of {uri.Host} was refused: {refusal}", FetchStatus.CertificateError);
        }
        catch (HttpRequestException e) when (!closing.IsCancellationRequested)
        {
            return Fail(address, Describe(e, uri));
        }
        catch (IOException e) when (!closing.IsCancellationRequested)
        {
            return Fail(address, $"the transfer broke off: {e.Message}");
        }
    }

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
