using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// One source file made ready for a bundle: its CRC-32, its sizes and its data in the form that
/// goes into the archive. Deflated data waits in memory up to <see cref="MemoryLimit"/> and in a
/// temporary file in the spill folder beyond it (deleted once written or disposed), so that
/// compressing a large source never holds it whole in memory; stored data is read again from the
/// source when written, and checked against the CRC taken here.
/// </summary>
internal sealed class PreparedEntry : IDisposable
{
    public const ushort MethodStored = 0;
    public const ushort MethodDeflated = 8;

    /// <summary>
    /// A fixed level, so that rebuilds give the same bytes. Level 1 of the bundled zlib takes a
    /// shortcut that leaves text some 40% larger; level 2 comes within a few percent of the
    /// size level 6 gives, in less time.
    /// </summary>
    public const int DeflateLevel = 2;

    /// <summary>Deflated data up to this size stays in memory (in pooled pages); beyond it, in a file.</summary>
    public const int MemoryLimit = 1 << 20;

    private const int ChunkSize = 1 << 18;

    private PreparedEntry(string name, string sourcePath, uint crc, long size, long compressedSize, ushort method, FileBufferingWriteStream? deflated)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        SourcePath = sourcePath;
        Crc = crc;
        Size = size;
        CompressedSize = compressedSize;
        Method = method;
        Deflated = deflated;
    }

    public string Name { get; }

    public byte[] NameBytes { get; }

    public string SourcePath { get; }

    public uint Crc { get; }

    public long Size { get; }

    public long CompressedSize { get; }

    public ushort Method { get; }

    private FileBufferingWriteStream? Deflated { get; }

    /// <summary>
    /// Reads <paramref name="sourcePath"/> once, deflating at <see cref="DeflateLevel"/>; keeps the deflated
    /// form only when it is smaller than the source, so already-compressed data is stored as is.
    /// </summary>
    public static async Task<PreparedEntry> PrepareAsync(string name, string sourcePath, string spillFolder, CancellationToken cancellationToken)
    {
        var crc = new Crc32();
        var spill = new FileBufferingWriteStream(MemoryLimit, bufferLimit: null, () => spillFolder);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long size = 0;
        try
        {
            await using (var source = OpenSource(sourcePath))
            await using (var deflate = new DeflateStream(spill, new ZLibCompressionOptions { CompressionLevel = DeflateLevel }, leaveOpen: true))
            {
                int read;
                while ((read = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), cancellationToken)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                    deflate.Write(buffer, 0, read);
                    size += read;
                }
            }

            var checksum = crc.GetCurrentHashAsUInt32();
            if (spill.Length < size)
                return new PreparedEntry(name, sourcePath, checksum, size, spill.Length, MethodDeflated, spill);

            await spill.DisposeAsync();
            return new PreparedEntry(name, sourcePath, checksum, size, size, MethodStored, null);
        }
        catch
        {
            await spill.DisposeAsync();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes the entry's data (not its header) to <paramref name="destination"/>; once only.</summary>
    public async Task WriteDataAsync(Stream destination, CancellationToken cancellationToken)
    {
        if (Deflated is not null)
        {
            // Draining empties the buffer and deletes its file: a second write would have nothing to give.
            if (Deflated.Length != CompressedSize)
                throw new InvalidOperationException($"the deflated data of {Name} was already written");
            await Deflated.DrainBufferAsync(destination, cancellationToken);
            return;
        }

        var crc = new Crc32();
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long copied = 0;
        try
        {
            await using var source = OpenSource(SourcePath);
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), cancellationToken)) > 0)
            {
                copied += read;
                if (copied > Size)
                    break;
                crc.Append(buffer.AsSpan(0, read));
                await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // The header already carries the first reading's size and CRC; a source edited in between
        // would give a bundle whose entry fails its own check.
        if (copied != Size || crc.GetCurrentHashAsUInt32() != Crc)
            throw new IOException($"source file {SourcePath} changed while the bundle was being built");
    }

    public void Dispose() => Deflated?.Dispose();

    private static FileStream OpenSource(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan | FileOptions.Asynchronous);
}
