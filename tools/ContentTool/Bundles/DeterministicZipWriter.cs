using System.Buffers.Binary;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// Writes a zip archive front to back, with nothing in it that depends on when or where it was
/// built: every entry dated 1980-01-01 00:00, no extra fields, no comments, no file attributes,
/// UTF-8 names. The same entries in the same order give the same bytes.
/// </summary>
/// <remarks>
/// Archives past the classic zip limits (4 GiB, 65535 entries) are refused rather than written
/// with the 64-bit extension; split such content into several bundles.
/// </remarks>
internal sealed class DeterministicZipWriter
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const ushort Utf8NamesFlag = 0x0800;
    private const ushort DosDate1980January1 = (0 << 9) | (1 << 5) | 1;
    private const ushort DosTimeMidnight = 0;
    private const long ClassicLimit = uint.MaxValue;

    private readonly Stream output;
    private readonly string archiveName;
    private readonly List<(PreparedEntry Entry, long Offset)> written = [];
    private long position;

    public DeterministicZipWriter(Stream output, string archiveName)
    {
        this.output = output;
        this.archiveName = archiveName;
    }

    public int EntryCount => written.Count;

    public async Task AddAsync(PreparedEntry entry, CancellationToken cancellationToken)
    {
        if (written.Count == ushort.MaxValue)
            throw new IOException($"{archiveName}: more than {ushort.MaxValue - 1} entries; split it into several bundles");
        if (entry.Size >= ClassicLimit || position + 30 + entry.NameBytes.Length + entry.CompressedSize >= ClassicLimit)
            throw new IOException($"{archiveName}: would pass 4 GiB at entry '{entry.Name}'; split it into several bundles");

        var header = new byte[30 + entry.NameBytes.Length];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], VersionNeeded(entry));
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Utf8NamesFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], entry.Method);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], DosTimeMidnight);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosDate1980January1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], entry.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], (uint)entry.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], (uint)entry.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(span[26..], (ushort)entry.NameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], 0);
        entry.NameBytes.CopyTo(span[30..]);

        await output.WriteAsync(header, cancellationToken);
        await entry.WriteDataAsync(output, cancellationToken);
        written.Add((entry, position));
        position += header.Length + entry.CompressedSize;
    }

    /// <summary>Writes the central directory and its end record; the archive is complete after this.</summary>
    public async Task FinishAsync(CancellationToken cancellationToken)
    {
        var directoryStart = position;
        using var directory = new MemoryStream();
        foreach (var (entry, offset) in written)
        {
            var record = new byte[46 + entry.NameBytes.Length];
            var span = record.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, CentralHeaderSignature);
            BinaryPrimitives.WriteUInt16LittleEndian(span[4..], VersionNeeded(entry));
            BinaryPrimitives.WriteUInt16LittleEndian(span[6..], VersionNeeded(entry));
            BinaryPrimitives.WriteUInt16LittleEndian(span[8..], Utf8NamesFlag);
            BinaryPrimitives.WriteUInt16LittleEndian(span[10..], entry.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosTimeMidnight);
            BinaryPrimitives.WriteUInt16LittleEndian(span[14..], DosDate1980January1);
            BinaryPrimitives.WriteUInt32LittleEndian(span[16..], entry.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)entry.CompressedSize);
            BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)entry.NameBytes.Length);
            // Extra length, comment length, disk number, internal and external attributes stay zero.
            BinaryPrimitives.WriteUInt32LittleEndian(span[42..], (uint)offset);
            entry.NameBytes.CopyTo(span[46..]);
            directory.Write(record);
        }

        if (directoryStart + directory.Length + 22 >= ClassicLimit)
            throw new IOException($"{archiveName}: the central directory would pass 4 GiB; split it into several bundles");

        var end = new byte[22];
        var endSpan = end.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan, EndOfCentralDirectorySignature);
        BinaryPrimitives.WriteUInt16LittleEndian(endSpan[8..], (ushort)written.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(endSpan[10..], (ushort)written.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan[12..], (uint)directory.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan[16..], (uint)directoryStart);
        directory.Write(end);

        await output.WriteAsync(directory.GetBuffer().AsMemory(0, (int)directory.Length), cancellationToken);
        position += directory.Length;
    }

    private static ushort VersionNeeded(PreparedEntry entry) => entry.Method == PreparedEntry.MethodDeflated ? (ushort)20 : (ushort)10;
}
