/*
 * Writes small archives with DeterministicZipWriter and reads them back with the platform's
 * ZipArchive, so an independent reader judges the format. The same four entries go through each
 * pair of limits.
 */
using System.IO.Compression;
using Ferry.ContentTool.Bundles;

namespace Ferry.ContentTool.Tests;

public sealed class ZipWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row is a size limit and an entry limit. With 10 and 2, the four entries exceed the
    /// count; with 300 and 65535, only the 2600-byte and 500-byte sources are larger than the size
    /// limit, which mixes both kinds of entry in one archive.
    /// </summary>
    public static TheoryData<long, int> Limits => new()
    {
        { uint.MaxValue, ushort.MaxValue },
        // Lowered limits put every size, offset and count past them into the 64-bit records.
        { 10, 2 },
        { 300, 65535 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Archives_read_back_with_and_without_the_64_bit_records(long sizeLimit, int entryLimit)
    {
        var sources = new Dictionary<string, byte[]>
        {
            ["a/text.txt"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compressible ", 200))),
            ["b/noise.bin"] = RandomBytes(500),
            ["c/empty"] = [],
            ["d/ünïcode.txt"] = [1, 2, 3],
        };
        using var archive = new MemoryStream();
        var writer = new DeterministicZipWriter(archive, sizeLimit, entryLimit);
        foreach (var (name, bytes) in sources)
        {
            // The file on disk gets a random name, so the archive can take the entry name only
            // from the argument.
            var source = folder.Write(Guid.NewGuid().ToString("N"), bytes);
            using var entry = await PreparedEntry.PrepareAsync(name, source, folder.Path, CancellationToken.None);
            await writer.AddAsync(entry, CancellationToken.None);
        }

        // ZipArchive finds entries through the directory at the archive's end, so the writer must
        // finish before the stream is rewound and read.
        await writer.FinishAsync(CancellationToken.None);

        archive.Position = 0;
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read);
        Assert.Equal(sources.Keys, zip.Entries.Select(e => e.FullName));
        foreach (var entry in zip.Entries)
        {
            using var content = new MemoryStream();
            await using (var stream = entry.Open())
                await stream.CopyToAsync(content);
            Assert.Equal(sources[entry.FullName], content.ToArray());
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(11).NextBytes(bytes);
        return bytes;
    }
}
