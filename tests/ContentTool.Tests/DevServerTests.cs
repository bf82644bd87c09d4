/*
 * Checks the development server's HTTP behaviour: whole files, HEAD, byte ranges, validators,
 * refused paths and methods, and throttled ranges. InitializeAsync writes the files, starts an
 * unthrottled server on a free port and points the shared client at it, so the tests can use
 * relative addresses. xUnit makes a new instance for each test case, so a test may rewrite a
 * served file without disturbing the others. Ordinary requests go through HttpClient, while those
 * whose exact target text matters go through RawStatusLineAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Ferry.ContentTool.Serving;

namespace Ferry.ContentTool.Tests;

public sealed class DevServerTests : IAsyncLifetime
{
    private const int FileLength = 100;

    private readonly TempFolder folder = new();
    private readonly HttpClient client = new();
    /// <summary>
    /// Each byte's value equals its offset, so a range that starts or ends one byte off gives
    /// different content and not just a different length.
    /// </summary>
    private readonly byte[] content = Enumerable.Range(0, FileLength).Select(i => (byte)i).ToArray();
    private DevServer server = null!;

    public async Task InitializeAsync()
    {
        folder.Write("served/bundles/b.zip", content);
        folder.Write("served/catalogue.json", "{}");
        // This lies beside the served folder, not in it, so a path that climbs out by one level
        // would find a real file to return.
        folder.Write("secret.txt", "not for clients");
        // Port 0 lets the system choose a free port, and the null rate leaves the server
        // unthrottled.
        server = await DevServer.StartAsync(folder.File("served"), 0, null, CancellationToken.None);
        // The port is known only once the server has started, and HttpClient refuses a change of
        // BaseAddress after its first request, so it is set here.
        client.BaseAddress = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
        folder.Dispose();
    }

    [Fact]
    public async Task A_whole_file_comes_with_a_strong_etag_and_range_support()
    {
        using var response = await client.GetAsync("bundles/b.zip");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
        Assert.False(response.Headers.ETag!.IsWeak);
        Assert.Equal(["bytes"], response.Headers.AcceptRanges);
        Assert.Equal("application/zip", response.Content.Headers.ContentType!.MediaType);
        // The server listens on the loopback address only, as seen in its own base address.
        Assert.StartsWith("http://127.0.0.1:", server.BaseAddress.ToString());
    }

    [Fact]
    public async Task Head_gives_the_headers_of_get_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "bundles/b.zip");
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Content-Length must still tell the 100 bytes that GET would send, although the body read
        // below is empty.
        Assert.Equal(FileLength, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases cover both ends, one end left open, and a suffix. A suffix of 5 in 100 bytes
    /// starts at 100 - 5 = 95. A suffix of 500 is longer than the file and is cut to all of it,
    /// still as a 206, and an end of 1000 is cut to 99, the last offset.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=90-", 90, 99)]
    [InlineData("bytes=-5", 95, 99)]
    [InlineData("bytes=-500", 0, 99)]
    [InlineData("bytes=95-1000", 95, 99)]
    [InlineData("bytes=99-99", 99, 99)]
    public async Task A_single_range_gives_206_with_exactly_those_bytes(string range, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip");
        // Added without validation so that the header text goes out as written, which the
        // malformed cases of the other range tests also depend on.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The range's last offset is inclusive and the C# slice's end is exclusive, hence last +
        // 1: 0 to 9 becomes content[0..10].
        Assert.Equal(content[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes {first}-{last}/{FileLength}", response.Content.Headers.ContentRange!.ToString());
    }

    /// <summary>
    /// The last offset is 99, so a start of 100 is already outside, and a suffix of 0 bytes selects
    /// nothing. Such ranges are well formed but cannot be met, which sets them apart from those
    /// that are ignored and answered with the whole file.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=500-600")]
    [InlineData("bytes=-0")]
    public async Task A_range_past_the_end_gives_416_with_the_length(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{FileLength}", response.Content.Headers.ContentRange!.ToString());
    }

    /// <summary>
    /// Several ranges, an end before its start, an unknown unit and offsets that are not numbers
    /// make the server ignore the header: the client gets a plain 200 and not an error.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("bytes=9-2")]
    [InlineData("pages=1-2")]
    [InlineData("bytes=a-b")]
    public async Task A_range_that_is_not_one_plain_byte_range_gives_the_whole_file(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task If_range_honours_the_range_only_while_the_validator_matches()
    {
        var etag = await CurrentETagAsync();

        using (var matching = await GetAsync("bytes=10-19", ifRange: etag))
        {
            Assert.Equal(HttpStatusCode.PartialContent, matching.StatusCode);
            Assert.Equal(content[10..20], await matching.Content.ReadAsByteArrayAsync());
        }

        // The validator has the quoted form of an ETag but matches no current one, so the range is
        // dropped and the whole file sent. A client that resumes a download thus never joins bytes
        // of two versions.
        using (var stale = await GetAsync("bytes=10-19", ifRange: "\"0-0\""))
        {
            Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
            Assert.Equal(content, await stale.Content.ReadAsByteArrayAsync());
        }

        // A changed file gets a new validator, so the old one no longer matches.
        var changed = content.Reverse().Concat(new byte[] { 1 }).ToArray();
        // The new content is 101 bytes long, one more than before, so the file differs in length
        // as well as in bytes. The server keeps running, so it must see the change without a
        // restart.
        await File.WriteAllBytesAsync(folder.File("served/bundles/b.zip"), changed);
        using var afterChange = await GetAsync("bytes=10-19", ifRange: etag);
        Assert.Equal(HttpStatusCode.OK, afterChange.StatusCode);
        Assert.Equal(changed, await afterChange.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task If_none_match_with_the_current_etag_gives_304_and_a_stale_one_the_file()
    {
        var etag = await CurrentETagAsync();

        using (var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip"))
        {
            // If-None-Match may list several tags, and a match with any of them is enough; the
            // current one stands second so that reading only the first would fail.
            request.Headers.TryAddWithoutValidation("If-None-Match", $"\"other\", {etag}");
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
            Assert.Equal(etag, response.Headers.ETag!.ToString());
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        using (var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip"))
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", "\"other\"");
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    /// <summary>
    /// The targets try plain and percent-encoded dots, encoded slashes, double encoding,
    /// backslashes, a doubled leading slash, a drive letter and a single dot. The last would lead
    /// to a file that is served, so it is the form of the path that is refused, not only where it
    /// ends.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/bundles/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/bundles/..%2f..%2fsecret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/bundles%5c..%5c..%5csecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/C:/secret.txt")]
    [InlineData("/./catalogue.json")]
    public async Task Paths_that_could_leave_the_folder_are_refused(string target)
    {
        var status = await RawStatusLineAsync($"GET {target} HTTP/1.1");

        // The status must be 400: a 404 would mean that the path had been accepted and looked up.
        Assert.Equal("HTTP/1.1 400 Bad Request", status);
    }

    /// <summary>
    /// The folder /bundles exists and so does the root, yet both give 404, so the server neither
    /// lists a folder nor picks a default file from it.
    /// </summary>
    [Theory]
    [InlineData("/missing.zip")]
    [InlineData("/bundles")]
    [InlineData("/")]
    public async Task Missing_files_and_folders_give_404(string target)
    {
        Assert.Equal("HTTP/1.1 404 Not Found", await RawStatusLineAsync($"GET {target} HTTP/1.1"));
    }

    [Fact]
    public async Task Other_methods_are_not_allowed()
    {
        // The file named here exists, so the answer depends on the method alone.
        Assert.Equal("HTTP/1.1 405 Method Not Allowed", await RawStatusLineAsync("PUT /catalogue.json HTTP/1.1"));
    }

    [Fact]
    public async Task A_throttled_server_still_sends_every_byte_of_a_range()
    {
        var large = new byte[40_000];
        // The fixed seed gives the same bytes in each run, and random bytes show up a piece that
        // is lost, repeated or out of order, which a file of zeros would hide.
        new Random(3).NextBytes(large);
        folder.Write("slow/big.bin", large);
        await using var slow = await DevServer.StartAsync(folder.File("slow"), 0, 400_000, CancellationToken.None);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(slow.BaseAddress, "big.bin"));
        // The range has no end, so 39,000 of the 40,000 bytes are due, about a tenth of a second
        // at 400,000 bytes a second.
        request.Headers.Range = new RangeHeaderValue(1_000, null);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(large[1_000..], await response.Content.ReadAsByteArrayAsync());
    }

    private async Task<string> CurrentETagAsync()
    {
        using var response = await client.GetAsync("bundles/b.zip");
        return response.Headers.ETag!.ToString();
    }

    /// <summary>
    /// The caller owns the response and must dispose it; only the request is disposed here. The
    /// ifRange text is sent as given, so it must carry its own quotes, as the ETag text does.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(string range, string ifRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "bundles/b.zip");
        request.Headers.TryAddWithoutValidation("Range", range);
        request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        return await client.SendAsync(request);
    }

    /// <summary>HttpClient would clean "..", so path-escape requests go over a plain socket.</summary>
    private async Task<string> RawStatusLineAsync(string requestLine)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        // The empty line ends the request, and Connection: close asks the server not to hold the
        // connection open for another one.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{requestLine}\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Only the status line is read. If the server closes without an answer this is null
        // despite the return type, and the caller's comparison then fails.
        return (await reader.ReadLineAsync())!;
    }
}
