/*
 * Checks that a prepared bundle entry hands out the right deflated bytes, whether it kept them in
 * memory or in a spill file, and that no spill file outlives it. Sources and spill files have
 * separate folders, so counting files in the spill folder counts spills alone. An entry is
 * prepared, written once and disposed, or disposed unwritten.
 */
using System.IO.Compression;
using Ferry.ContentTool.Bundles;

namespace Ferry.ContentTool.Tests;

public sealed class PreparedEntryTests : IDisposable
{
    private readonly TempFolder sources = new();
    private readonly TempFolder spill = new();

    public void Dispose()
    {
        sources.Dispose();
        spill.Dispose();
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(5 << 20, true)]
    public async Task Deflated_data_is_written_byte_for_byte_from_memory_or_from_its_spill_file_which_is_then_gone(int size, bool spills)
    {
        // The larger row is 5 << 20 = 5,242,880 bytes. Sixteen equally likely letters carry 4 bits
        // each, so deflating can save only about half, which keeps the result above MemoryLimit.
        var bytes = Letters(size);
        var source = sources.Write("source.txt", bytes);
        var expected = Deflate(bytes);

        using var written = new MemoryStream();
        using (var entry = await PreparedEntry.PrepareAsync("source.txt", source, spill.Path, CancellationToken.None))
        {
            Assert.Equal(PreparedEntry.MethodDeflated, entry.Method);
            Assert.Equal(expected.Length, entry.CompressedSize);
            // Guards the rows themselves: if the limit moved, a size could end up on the wrong
            // side and the test would no longer cover both ways.
            Assert.Equal(spills, entry.CompressedSize > PreparedEntry.MemoryLimit);
            Assert.Equal(spills ? 1 : 0, Directory.GetFiles(spill.Path).Length);

            await entry.WriteDataAsync(written, CancellationToken.None);

            // The file goes with the write and not only with Dispose, so a second write has
            // nothing to read and must throw.
            Assert.Empty(Directory.GetFiles(spill.Path));
            await Assert.ThrowsAsync<InvalidOperationException>(() => entry.WriteDataAsync(Stream.Null, CancellationToken.None));
        }

        Assert.Equal(expected, written.ToArray());
        using var inflate = new DeflateStream(new MemoryStream(written.ToArray()), CompressionMode.Decompress);
        using var inflated = new MemoryStream();
        await inflate.CopyToAsync(inflated);
        Assert.Equal(bytes, inflated.ToArray());
    }

    [Fact]
    public async Task A_spilled_entry_disposed_unwritten_leaves_no_file()
    {
        var source = sources.Write("source.txt", Letters(5 << 20));

        var entry = await PreparedEntry.PrepareAsync("source.txt", source, spill.Path, CancellationToken.None);
        // Makes sure that there was a file, as the empty folder below would otherwise prove
        // nothing.
        Assert.Single(Directory.GetFiles(spill.Path));
        entry.Dispose();

        Assert.Empty(Directory.GetFiles(spill.Path));
    }

    /// <summary>Seeded letters from a small alphabet: they deflate to a little over half their size.</summary>
    private static byte[] Letters(int count)
    {
        // The fixed seed gives the same bytes, and so the same compressed size, on each run.
        var random = new Random(23);
        var bytes = new byte[count];
        for (var i = 0; i < count; i++)
            bytes[i] = (byte)('a' + random.Next(16));
        return bytes;
    }

    private static byte[] Deflate(byte[] bytes)
    {
        using var output = new MemoryStream();
        // Uses the entry's own level, without which the bytes could differ. The deflater is
        // disposed before ToArray because it writes its last block only then.
        using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = PreparedEntry.DeflateLevel }, leaveOpen: true))
            deflate.Write(bytes);
        return output.ToArray();
    }
}
