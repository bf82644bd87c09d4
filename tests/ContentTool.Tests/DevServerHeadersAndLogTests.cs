/*
 * Checks the development server's cache headers, its request log and its throttling with real HTTP
 * requests. The constructor writes the same three small files for each test case, and each test
 * then starts a server of its own with the arguments it needs: a log writer, a byte rate or a
 * clock. Asking for port 0 gives each server a free port, so the client builds its addresses from
 * the server's BaseAddress. A server is disposed at the end of its test method, before Dispose
 * lets go of the folder it reads from.
 */
using System.Net;
using Ferry.ContentTool.Serving;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.ContentTool.Tests;

public sealed class DevServerHeadersAndLogTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HttpClient client = new();

    public DevServerHeadersAndLogTests()
    {
        folder.Write("served/bundles/b.zip", new byte[100]);
        folder.Write("served/bundles/.b-123.part", new byte[10]);
        folder.Write("served/catalogue.json", "{}");
    }

    public void Dispose()
    {
        client.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The max-age of 31536000 seconds is 365 days, and immutable tells a client not to ask again
    /// in that time. With no-cache a client may keep the catalogue but must check with the server
    /// before each reuse.
    /// </summary>
    [Theory]
    [InlineData("bundles/b.zip", "public, max-age=31536000, immutable", "application/zip")]
    [InlineData("catalogue.json", "no-cache", "application/json")]
    public async Task Bundles_are_cached_for_good_and_the_catalogue_is_revalidated(string path, string cacheControl, string contentType)
    {
        await using var server = await DevServer.StartAsync(folder.File("served"), 0, null, CancellationToken.None);

        using var response = await client.GetAsync(new Uri(server.BaseAddress, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(cacheControl, response.Headers.CacheControl!.ToString());
        Assert.Equal(contentType, response.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task A_partial_bundle_of_a_build_in_progress_is_not_served()
    {
        // The .part file does exist in the served folder, so the 404 comes from the server holding
        // it back and not from a missing file.
        await using var server = await DevServer.StartAsync(folder.File("served"), 0, null, CancellationToken.None);

        using var response = await client.GetAsync(new Uri(server.BaseAddress, "bundles/.b-123.part"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Each_request_gets_one_log_line_with_method_target_status_and_body_bytes()
    {
        var log = new StringWriter();
        await using var server = await DevServer.StartAsync(folder.File("served"), 0, null, CancellationToken.None, log);

        using (var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "bundles/b.zip")))
        {
            // Both ends of a range are inclusive, so 0 to 9 asks for 10 bytes, the count expected
            // in the log beside status 206.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 9);
            (await client.SendAsync(request)).Dispose();
        }

        (await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseAddress, "catalogue.json")))).Dispose();
        (await client.GetAsync(new Uri(server.BaseAddress, "missing.zip"))).Dispose();

        // The count is of body bytes sent, not of the file's size: 10 of the 100 bytes for the
        // range, 0 for HEAD, and the 10 bytes of the error body for the 404.
        string[] expected = ["GET /bundles/b.zip 206 10", "HEAD /catalogue.json 200 0", "GET /missing.zip 404 10"];
        string[] lines = [];
        // A client can have its response before the server has written the log line, so the log is
        // polled, 500 times 10 ms or about 5 seconds at most. If lines are still missing then, the
        // comparison below fails and shows which ones.
        for (var i = 0; i < 500 && lines.Length < expected.Length; i++)
        {
            await Task.Delay(10);
            lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }

        Assert.Equal(expected, lines);
    }

    [Fact]
    public async Task A_throttled_body_is_paced_on_the_injected_clock()
    {
        const int length = 20_000;
        const int rate = 10_000;
        folder.Write("slow/big.bin", new byte[length]);
        var time = new FakeTimeProvider();
        await using var server = await DevServer.StartAsync(folder.File("slow"), 0, rate, CancellationToken.None, time: time);

        var download = client.GetByteArrayAsync(new Uri(server.BaseAddress, "big.bin"));
        var advanced = TimeSpan.Zero;
        // The short real delay gives the server time to send a piece and wait on the fake clock
        // before that clock moves 10 ms. The cap of 2,000 rounds equals 20 seconds of fake time,
        // the upper bound asserted below. Without pacing the download would end after little fake
        // time and miss the lower bound.
        for (var i = 0; i < 2_000 && !download.IsCompleted; i++)
        {
            await Task.Delay(2);
            time.Advance(TimeSpan.FromMilliseconds(10));
            advanced += TimeSpan.FromMilliseconds(10);
        }

        Assert.Equal(length, (await download).Length);
        // Two seconds of the clock at this rate; the last piece is sent without a wait after it.
        Assert.InRange(advanced, TimeSpan.FromSeconds(1.9), TimeSpan.FromSeconds(20));
    }
}
