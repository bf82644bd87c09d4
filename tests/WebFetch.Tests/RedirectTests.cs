/*
 * Checks how many redirects a fetch follows, which targets it refuses and what error it reports.
 * Two of the tests run a whole fetch through Fetching.RunAsync against a LoopbackServer, whose
 * handler writes each redirect straight to the socket. The third calls Redirects.SendAsync
 * directly over an in-memory handler, which can answer for an https address without a certificate
 * or a network. Each test builds its own server or handler, so no state passes between them.
 */
namespace Ferry.WebFetch.Tests;

/// <summary>
/// Redirects are followed by the fetch itself, within the same bounds as content transfers, so
/// that both can share one connection pool whose handler follows none.
/// </summary>
public sealed class RedirectTests
{
    /// <summary>
    /// The cases sit on both sides of the limit: exactly MaxRedirects hops must still arrive, and
    /// one more must fail.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(WebFetcher.MaxRedirects)]
    [InlineData(WebFetcher.MaxRedirects + 1)]
    public async Task A_chain_of_redirects_ends_at_the_body_within_the_limit_and_fails_beyond_it(int hops)
    {
        // /hop/N redirects to /hop/N-1, alternating the kinds of redirect and absolute and relative Locations; /hop/0 is the body.
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            // The number in the path is the count of redirects still to come, so /hop/3 gives 3
            // and the body is three redirects away.
            var left = int.Parse(path["/hop/".Length..], System.Globalization.CultureInfo.InvariantCulture);
            if (left == 0)
            {
                await LoopbackServer.WriteHeadAsync(stream, "200 OK", "Content-Length: 7\r\n", cancel);
                await stream.WriteAsync("arrived"u8.ToArray(), cancel);
                return;
            }
            var status = (left % 3) switch { 0 => "301 Moved Permanently", 1 => "302 Found", _ => "307 Temporary Redirect" };
            // An even number gives a relative Location, resolved against the current path: from
            // /hop/2, "1" leads to /hop/1. An odd number gives a path from the root: from /hop/1,
            // "/hop/0".
            var location = left % 2 == 0 ? $"{left - 1}" : $"/hop/{left - 1}";
            await LoopbackServer.WriteHeadAsync(stream, status, $"Location: {location}\r\nContent-Length: 0\r\n", cancel);
        });

        var address = $"{server.BaseAddress}/hop/{hops}";

        var request = await Fetching.RunAsync(address);

        if (hops <= WebFetcher.MaxRedirects)
        {
            Assert.Equal(FetchStatus.Success, request.Status);
            Assert.Equal("arrived"u8.ToArray(), request.Body);
        }
        else
        {
            Assert.Equal(FetchStatus.ProtocolError, request.Status);
            // With one hop too many, the redirect that breaks the limit is the one pointing at
            // /hop/0, so the message ends with that address.
            Assert.Equal($"Cannot fetch {address}: redirected more than {WebFetcher.MaxRedirects} times (last to {server.BaseAddress}/hop/0); it is taken for a redirect loop", request.Error);
        }
    }

    /// <summary>
    /// Each row pairs a Location with the end of the expected error. An address that parses but has
    /// another scheme is named bare; text that does not parse, such as the unclosed IPv6 bracket,
    /// is quoted; null means a response without the header.
    /// </summary>
    public static TheoryData<string?, string> RefusedRedirects => new()
    {
        { "file:///etc/passwd", "redirected to file:///etc/passwd; only http(s) redirects are followed" },
        { "ftp://127.0.0.1/catalogue.json", "redirected to ftp://127.0.0.1/catalogue.json; only http(s) redirects are followed" },
        { "http://[::1", "redirected to 'http://[::1', which is not an address" },
        { null, "redirected to '(no Location)', which is not an address" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public async Task A_redirect_that_is_not_followed_fails_the_fetch_saying_where_it_led(string? location, string why)
    {
        await using var server = new LoopbackServer(async (path, stream, cancel) =>
        {
            var header = location is null ? "" : $"Location: {location}\r\n";
            await LoopbackServer.WriteHeadAsync(stream, "302 Found", header + "Content-Length: 0\r\n", cancel);
        });
        var address = server.BaseAddress + "/start";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ProtocolError, request.Status);
        Assert.Equal($"Cannot fetch {address}: {why}", request.Error);
        Assert.Empty(request.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_step_down_from_https_is_refused_only_where_https_is_kept_and_the_headers_go_along(bool keepHttps)
    {
        // A fetch keeps https (nothing checks its body); a content transfer follows, as the bundle's hash decides.
        using var handler = new AnsweringHandler(request => request.RequestUri!.Scheme == "https"
            ? new HttpResponseMessage(System.Net.HttpStatusCode.Found) { Headers = { Location = new Uri("http://cdn.example.com/moved.zip") } }
            : new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        using var client = new HttpClient(handler);
        using var request = new HttpRequestMessage(HttpMethod.Get, "https://cdn.example.com/bundle.zip");
        // Open-ended, from byte 100 on; this is the header that must survive the redirect.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        var sent = new List<Uri>();

        // Not awaited here, because one branch expects the task to throw and the other to yield a
        // response.
        var sending = Redirects.SendAsync(client, request, WebFetcher.MaxRedirects, keepHttps, sent.Add, CancellationToken.None);

        if (keepHttps)
        {
            var refused = await Assert.ThrowsAsync<RedirectRefusedException>(() => sending);
            Assert.Equal(RedirectRefusal.LeavesHttps, refused.Why);
            Assert.Equal("redirected from https to http://cdn.example.com/moved.zip; a fetch that began on https does not go on over http", refused.Message);
            Assert.Empty(sent);
        }
        else
        {
            using var response = await sending;
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            // The callback is given the redirect's target, not the address first asked for.
            Assert.Equal([new Uri("http://cdn.example.com/moved.zip")], sent);
            // Last now holds the request made to the http address, so this reads the header as it
            // was sent after the redirect.
            Assert.Equal("bytes=100-", handler.Last!.Headers.Range!.ToString());
        }
    }

    private sealed class AnsweringHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public HttpRequestMessage? Last { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Last = request;
            return Task.FromResult(answer(request));
        }
    }
}
