using System.Net;

namespace Ferry.WebFetch;

/// <summary>
/// The one place that follows or refuses redirects, for every HTTP client of the shell: the shared
/// handler follows none itself. A redirect is followed when its Location is an http(s) address and
/// it is at most the <c>maxRedirects</c>th of the request; a caller that keeps https may also refuse
/// a step down to http. The request's headers go along to each new address.
/// </summary>
internal static class Redirects
{
    /// <summary>How many redirects a request follows before it is taken for a loop, for web fetch and content alike.</summary>
    public const int Most = 5;

    public static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// Sends <paramref name="request"/> and follows its redirects; the answer returned is no redirect,
    /// its headers are in and its body is the caller's. A redirect that is not followed throws
    /// <see cref="RedirectRefusedException"/>.
    /// </summary>
    /// <param name="following">Runs before the request for each redirect's target goes out, with that address: the caller restarts its idle timeout here.</param>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request, int maxRedirects, bool keepHttps, Action<Uri> following, CancellationToken cancel)
    {
        var origin = request.RequestUri!;
        var current = origin;
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        for (var hop = 1; IsRedirect(response.StatusCode); hop++)
        {
            var location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
            response.Dispose();
            var target = Follow(origin, current, location, hop, maxRedirects, keepHttps);
#pragma warning disable CA2000 // The response keeps its request message; a GET without content holds nothing to dispose.
            var next = new HttpRequestMessage(HttpMethod.Get, target);
#pragma warning restore CA2000
            foreach (var header in request.Headers)
                next.Headers.TryAddWithoutValidation(header.Key, header.Value);
            current = target;
            following(current);
            response = await client.SendAsync(next, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        return response;
    }

    /// <summary>Where the redirect from <paramref name="from"/> to <paramref name="location"/> leads, or why it is refused.</summary>
    private static Uri Follow(Uri origin, Uri from, string? location, int hop, int maxRedirects, bool keepHttps)
    {
        if (location is null || !Uri.TryCreate(from, location, out var target))
            throw new RedirectRefusedException(RedirectRefusal.NotAnAddress, origin, from, $"to '{location ?? "(no Location)"}', which is not an address");
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
            throw new RedirectRefusedException(RedirectRefusal.OtherScheme, origin, from, $"to {target.AbsoluteUri}; only http(s) redirects are followed");
        if (keepHttps && from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
            throw new RedirectRefusedException(RedirectRefusal.LeavesHttps, origin, from, $"from https to {target.AbsoluteUri}; a fetch that began on https does not go on over http");
        if (hop > maxRedirects)
            throw new RedirectRefusedException(RedirectRefusal.TooMany, origin, from, $"more than {maxRedirects} times (last to {target.AbsoluteUri}); it is taken for a redirect loop");
        return target;
    }
}

/// <summary>Why a redirect was not followed.</summary>
internal enum RedirectRefusal
{
    /// <summary>No Location, or one that is no address.</summary>
    NotAnAddress,

    /// <summary>An address of another scheme than http(s).</summary>
    OtherScheme,

    /// <summary>From https to http, where the caller keeps https.</summary>
    LeavesHttps,

    /// <summary>One redirect more than the request may follow: taken for a loop.</summary>
    TooMany,
}

/// <summary>A redirect that <see cref="Redirects"/> did not follow; the request ends for good.</summary>
/// <param name="origin">The address the request began at.</param>
/// <param name="from">The address that answered with the redirect.</param>
/// <param name="reason">The refusal after the word "redirected": "to X; only http(s) redirects are followed".</param>
internal sealed class RedirectRefusedException(RedirectRefusal why, Uri origin, Uri from, string reason) : Exception($"redirected {reason}")
{
    public RedirectRefusal Why => why;

    public Uri Origin => origin;

    public Uri From => from;

    public string Reason => reason;
}
