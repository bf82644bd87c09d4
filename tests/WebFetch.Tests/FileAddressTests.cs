/*
 * Checks that a file path survives the trip into a file address and back, by fetching through the
 * address, comparing fixed mappings, and testing which strings count as addresses at all.
 */
namespace Ferry.WebFetch.Tests;

public sealed class FileAddressTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("install #1")]
    [InlineData("what?now")]
    [InlineData("pct%41dir")]
    [InlineData("100% done")]
    [InlineData("游戏 dossier é")]
    public async Task A_file_in_a_folder_with_characters_that_mean_something_in_an_address_is_read_back_from_its_address(string name)
    {
        var inner = Directory.CreateDirectory(Path.Combine(folder.Path, name, "data")).FullName;
        var path = Path.Combine(inner, "mscorlib.dll.bytes");
        await File.WriteAllBytesAsync(path, [7, 8, 9]);

        var request = await Fetching.RunAsync(FileAddress.FromPath(path));

        Assert.True(request.Status == FetchStatus.Success, request.Error);
        Assert.Equal(new byte[] { 7, 8, 9 }, request.Body);
        // Decoding the address must give the same path, so a percent sign in a name has to be
        // escaped itself: left as it is, pct%41dir would come back as pctAdir.
        Assert.Equal(path, new Uri(FileAddress.FromPath(path)).LocalPath);
    }

    /// <summary>
    /// Both path styles are plain text in and out here; the drive letter keeps its case, and é
    /// becomes its two UTF-8 bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData(@"C:\Games\Ferry\data", "file:///C:/Games/Ferry/data")]
    [InlineData(@"C:\Program Files\Ferry #2\é", "file:///C:/Program%20Files/Ferry%20%232/%C3%A9")]
    [InlineData("d:/games", "file:///d:/games")]
    [InlineData("/opt/game/data", "file:///opt/game/data")]
    public void Drive_and_rooted_paths_map_to_three_slash_addresses(string path, string address) =>
        Assert.Equal(address, FileAddress.FromPath(path));

    /// <summary>
    /// Scheme case is ignored, and the C: of a drive path must not pass for a scheme.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("HTTPS://cdn.invalid/x", true)]
    [InlineData("file:///srv/content", true)]
    [InlineData("/x/pct%41dir", false)]
    [InlineData("content", false)]
    [InlineData(@"C:\content", false)]
    [InlineData("ftp://host/x", false)]
    public void Only_http_https_and_file_values_are_addresses(string value, bool address) =>
        Assert.Equal(address, FileAddress.IsAddress(value));
}
