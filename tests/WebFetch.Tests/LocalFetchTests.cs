/*
 * Fetches from local files and from entries of zip archives through jar: addresses, and covers the
 * rules of WebFetcher that need no network. Tests write their input into a TempFolder, which is
 * deleted after each test, build an address from its path and usually run it through
 * Fetching.RunAsync. Failures are read from the request's status and error text, while bad limits
 * and a second start are expected to throw. The last test builds its own fetcher over a
 * HeldMainThread, to look at the request between the posting of its result and the running of it.
 */
using System.IO.Compression;
using System.Text;
using Ferry.Engine;

namespace Ferry.WebFetch.Tests;

public sealed class LocalFetchTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("game code.dll.bytes", true)]
    [InlineData("game code.dll.bytes", false)]
    [InlineData("关卡 1.dll.bytes", true)]
    [InlineData("关卡 1.dll.bytes", false)]
    public async Task Reads_a_file_whether_its_address_is_percent_encoded_or_not(string name, bool encoded)
    {
        var path = folder.File(name);
        await File.WriteAllBytesAsync(path, [1, 2, 3, 250]);

        var request = await Fetching.RunAsync(encoded ? new Uri(path).AbsoluteUri : "file://" + path);

        // Both names contain a space, so %20 appears exactly when the address was encoded. This
        // shows that the request keeps the address as it was given.
        Assert.Equal(encoded, request.Address.Contains("%20", StringComparison.Ordinal));
        Assert.Equal(FetchStatus.Success, request.Status);
        Assert.Equal("", request.Error);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, request.Body);
    }

    [Fact]
    public async Task A_missing_file_fails_naming_the_path()
    {
        var path = folder.File("absent.dll.bytes");
        var address = new Uri(path).AbsoluteUri;

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ConnectionError, request.Status);
        // The message carries both forms: the address as requested and the decoded path that was
        // looked up on disk.
        Assert.Equal($"Cannot read {address}: no such file {path}", request.Error);
        Assert.Empty(request.Body);
    }

    [Fact]
    public async Task A_file_over_the_size_cap_is_refused()
    {
        var path = folder.File("big.bytes");
        await File.WriteAllBytesAsync(path, new byte[2000]);

        // The file is one byte over the cap, so a check that is off by one lets it through.
        var request = await Fetching.RunAsync(new Uri(path).AbsoluteUri, FetchLimits.Default with { SizeCap = 1999 });

        Assert.Equal(FetchStatus.DataError, request.Status);
        Assert.Contains("size cap of 1999 bytes", request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Body);
    }

    /// <summary>
    /// Names differing in case or slash direction count as missing, even where the file system
    /// would treat such paths as equal. The {0} is filled with the archive's path.
    /// </summary>
    [Theory]
    [InlineData("assets/aa/level.bytes", FetchStatus.Success, "")]
    [InlineData("assets/aa/missing.bytes", FetchStatus.ConnectionError, "the archive {0} has no entry assets/aa/missing.bytes")]
    [InlineData("Assets/aa/level.bytes", FetchStatus.ConnectionError, "the archive {0} has no entry Assets/aa/level.bytes")]
    [InlineData("assets\\aa\\level.bytes", FetchStatus.ConnectionError, "the archive {0} has no entry assets\\aa\\level.bytes")]
    [InlineData("", FetchStatus.ConnectionError, "the entry name after !/ is empty")]
    public async Task Reads_one_entry_of_a_zip_exactly_by_name(string entry, FetchStatus status, string why)
    {
        var archive = folder.File("base.apk");
        // The zip's central directory is written when the archive is disposed, so this block has
        // to close before the fetch opens the file.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // In create mode an entry must be closed before the next is created, hence the inner
            // block. The encoding leaves out the byte order mark, which would otherwise become
            // part of the body and break the comparison.
            await using (var writer = new StreamWriter(zip.CreateEntry("assets/aa/level.bytes").Open(), new UTF8Encoding(false)))
                await writer.WriteAsync("level data");
            zip.CreateEntry("assets/aa/other.bytes");
        }
        var address = $"jar:{new Uri(archive).AbsoluteUri}!/{entry}";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(status, request.Status);
        if (status == FetchStatus.Success)
        {
            Assert.Equal("level data", Encoding.UTF8.GetString(request.Body));
            Assert.Equal("", request.Error);
        }
        else
        {
            Assert.Equal($"Cannot read {address}: {string.Format(why, archive)}", request.Error);
            Assert.Empty(request.Body);
        }
    }

    [Fact]
    public async Task A_jar_address_of_a_missing_archive_fails_naming_the_archive()
    {
        var archive = folder.File("absent.apk");
        var address = $"jar:{new Uri(archive).AbsoluteUri}!/assets/x";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ConnectionError, request.Status);
        Assert.Equal($"Cannot read {address}: no such archive {archive}", request.Error);
    }

    [Fact]
    public async Task A_jar_address_of_a_file_that_is_not_a_zip_fails()
    {
        var archive = folder.File("not-a-zip.apk");
        await File.WriteAllTextAsync(archive, "plain text, no central directory");
        var address = $"jar:{new Uri(archive).AbsoluteUri}!/assets/x";

        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.DataError, request.Status);
        // Compares the start only, leaving whatever follows the fixed wording open.
        Assert.StartsWith($"Cannot read {address}: the archive {archive} is not a readable zip archive", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/catalog.json", "unknown scheme ftp")]
    [InlineData("content/catalog.json", "not an absolute address")]
    [InlineData("", "not an absolute address")]
    [InlineData("jar:file:///base.apk", "has no !/")]
    [InlineData("jar:http://127.0.0.1/base.apk!/assets/x", "is not a file:// address")]
    [InlineData("file://fileserver/share/x.bytes", "names the host fileserver")]
    public async Task A_bad_address_fails_the_request_instead_of_throwing(string address, string why)
    {
        var request = await Fetching.RunAsync(address);

        Assert.Equal(FetchStatus.ConnectionError, request.Status);
        // The verb is left open, since failures elsewhere in these tests begin with either "Cannot
        // fetch" or "Cannot read".
        Assert.StartsWith("Cannot ", request.Error, StringComparison.Ordinal);
        Assert.Contains($" {address}: ", request.Error, StringComparison.Ordinal);
        Assert.Contains(why, request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one limit and keeps the defaults for the rest, so a rejection can be traced
    /// to that limit.
    /// </summary>
    public static TheoryData<FetchLimits> BadLimits => new()
    {
        FetchLimits.Default with { ConnectTimeout = TimeSpan.Zero },
        FetchLimits.Default with { IdleTimeout = TimeSpan.FromSeconds(-1) },
        FetchLimits.Default with { SizeCap = -1 },
    };

    [Theory]
    [MemberData(nameof(BadLimits))]
    public void Limits_that_cannot_be_met_are_rejected_up_front(FetchLimits limits)
    {
        // The constructor itself must throw, before any request exists that could run under such
        // limits.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebFetcher(new MainThreadQueue(new InMemoryLog()), TimeProvider.System, limits));
    }

    [Fact]
    public void Starting_twice_throws()
    {
        using var fetcher = new WebFetcher(new MainThreadQueue(new InMemoryLog()), TimeProvider.System);
        // The file is never created: how the first start turns out does not matter, as the second
        // must throw regardless.
        var request = fetcher.CreateGet(new Uri(folder.File("x")).AbsoluteUri);
        request.Start();

        Assert.Throws<InvalidOperationException>(() => request.Start());
    }

    [Fact]
    public async Task The_result_appears_only_when_the_main_thread_runs_it()
    {
        var path = folder.File("x.bytes");
        await File.WriteAllBytesAsync(path, [7]);
        var mainThread = new HeldMainThread();
        using var fetcher = new WebFetcher(mainThread, TimeProvider.System);
        var request = fetcher.CreateGet(new Uri(path).AbsoluteUri);
        Assert.Equal(FetchStatus.NotStarted, request.Status);

        var operation = request.Start();
        // Waits for the posted action and not for IsDone, which cannot turn true before RunAll is
        // called below.
        for (var polls = 0; mainThread.Count == 0; polls++)
        {
            Assert.True(polls < 20_000, "the fetch never posted its result");
            await Task.Delay(5);
        }

        // The work is finished and its result posted, yet the request must still look unfinished.
        // Code on the main thread therefore never sees it change between two of its own steps.
        Assert.False(operation.IsDone);
        Assert.Equal(FetchStatus.InProgress, request.Status);
        Assert.Empty(request.Body);
        mainThread.RunAll();
        Assert.True(operation.IsDone);
        Assert.Equal(FetchStatus.Success, request.Status);
        Assert.Equal(new byte[] { 7 }, request.Body);
    }
}
