using System.Net;
using System.Security.Authentication;

namespace Ferry.WebFetch;

/// <summary>
/// What went wrong with an HTTP request, in the one vocabulary the shell's HTTP clients share. Web
/// fetch turns it into a <see cref="FetchStatus"/> and the content system into its failure kinds,
/// each in one place; the words of their messages are their own.
/// </summary>
internal enum NetworkFault
{
    /// <summary>Nothing arrived within the idle timeout: no answer, or a body that stopped.</summary>
    Silent,

    /// <summary>The TCP connection did not open within the connect timeout.</summary>
    ConnectTimeout,

    /// <summary>The TLS handshake failed: the server's certificate was refused.</summary>
    CertificateRefused,

    /// <summary>The request failed before its answer was in: refused, reset, unresolvable host, an invalid answer.</summary>
    RequestFailed,

    /// <summary>The answer's body broke off while it was read.</summary>
    BrokenOff,

    /// <summary>A redirect that is not followed (see <see cref="Redirects"/>).</summary>
    RedirectRefused,

    /// <summary>An answer of 404 or 410: the server has no such file.</summary>
    Missing,

    /// <summary>An answer of 408, 429 or 5xx: the server is in trouble now, and a later attempt may do.</summary>
    ServerTrouble,

    /// <summary>Any other status the caller did not ask for: the same request gets it again.</summary>
    StatusRefused,
}

/// <summary>Sorts exceptions and status codes into <see cref="NetworkFault"/>s.</summary>
internal static class NetworkFaults
{
    /// <summary>
    /// The fault behind <paramref name="e"/>, or null when it is none of the network's (the caller's
    /// own cancellation is not asked about: callers test their token before they ask).
    /// </summary>
    /// <param name="idleRanOut">The request's idle timeout fired (and the caller did not cancel).</param>
    public static NetworkFault? Of(Exception e, bool idleRanOut)
    {
        if (e is not (OperationCanceledException or HttpRequestException or IOException))
            return null;
        if (idleRanOut)
            return NetworkFault.Silent;
        return e switch
        {
            HttpRequestException when Find<TimeoutException>(e) is not null => NetworkFault.ConnectTimeout,
            HttpRequestException when Find<AuthenticationException>(e) is not null => NetworkFault.CertificateRefused,
            HttpRequestException => NetworkFault.RequestFailed,
            IOException => NetworkFault.BrokenOff,
            _ => null,
        };
    }

    /// <summary>The fault of an answer whose status the caller does not take.</summary>
    public static NetworkFault OfStatus(HttpStatusCode status) => (int)status switch
    {
        404 or 410 => NetworkFault.Missing,
        408 or 429 or >= 500 => NetworkFault.ServerTrouble,
        _ => NetworkFault.StatusRefused,
    };

    /// <summary>The first exception of type <typeparamref name="T"/> in the chain of inner exceptions, <paramref name="e"/> included.</summary>
    public static T? Find<T>(Exception e)
        where T : Exception
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is T found)
                return found;
        }
        return null;
    }
}
