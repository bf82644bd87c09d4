using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Ferry.WebFetch;

namespace Ferry.Bench;

/// <summary>
/// The platform's own figure for the update check's request: in one fresh process, a bare
/// <see cref="HttpClient"/> on the handler the shell uses sends the same conditional GET twice
/// and waits for each 304's headers. Nothing else runs: no cache, no queue, no content system.
/// Prints one tab-separated line in milliseconds: first request, second request.
/// </summary>
internal static class BareGetCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args is not ["--url", var url, "--etag", var etag] || !EntityTagHeaderValue.TryParse(etag, out var tag))
        {
            Console.Error.WriteLine("ferry-bench bare-get: needs --url URL --etag \"ETAG\"");
            return 2;
        }
        using var connections = new HttpConnectionPool(TimeProvider.System, TimeSpan.FromSeconds(10));
        using var client = new HttpClient(connections.Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        var times = new double[2];
        for (var i = 0; i < times.Length; i++)
        {
            var clock = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.IfNoneMatch.Add(tag);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            times[i] = clock.Elapsed.TotalMilliseconds;
            if (response.StatusCode != HttpStatusCode.NotModified)
            {
                Console.Error.WriteLine($"ferry-bench bare-get: {url} answered {(int)response.StatusCode}, not 304");
                return 1;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{times[0]:0.000}\t{times[1]:0.000}"));
        return 0;
    }
}
