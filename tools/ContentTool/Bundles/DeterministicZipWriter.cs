/*
 * Lays out a zip archive on a forward-only stream, counting offsets itself instead of asking the
 * stream for its position. AddAsync writes a local header and then the entry's data, and remembers
 * the entry with its starting offset. FinishAsync turns that list into the central directory, adds
 * the 64-bit end records when a limit is reached, and closes with the classic end record. Call
 * AddAsync once per entry, one call at a time, then FinishAsync once. Header fields not written
 * explicitly rely on new arrays being zeroed.
 */
using System.Buffers.Binary;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// Writes a zip archive front to back, with nothing in it that depends on when or where it was
/// built: every entry dated 1980-01-01 00:00, no comments, no file attributes, UTF-8 names, and
/// no extra fields except the 64-bit size record that an entry, offset or count past the classic
/// limits (4 GiB, 65535 entries) cannot do without. The same entries in the same order give the
/// same bytes.
/// </summary>
internal sealed class DeterministicZipWriter
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint EndSignature = 0x06054b50;
    private const ushort Zip64ExtraId = 0x0001;
    /// <summary>
    /// Bit 11 of the general purpose flags, which tells readers that the name is UTF-8.
    /// </summary>
    private const ushort Utf8NamesFlag = 0x0800;
    /// <summary>
    /// Packed as years since 1980, month and day: 0, 1 and 1 give 0x0021. Month and day count from
    /// 1, so an all-zero date would not be a valid day.
    /// </summary>
    private const ushort DosDate1980January1 = (0 << 9) | (1 << 5) | 1;
    private const ushort DosTimeMidnight = 0;
    private const ushort VersionStored = 10;
    private const ushort VersionDeflated = 20;
    private const ushort VersionZip64 = 45;

    private readonly Stream output;
    /// <summary>
    /// The default equals the marker 0xFFFFFFFF that sends readers to the 64-bit record, so a real
    /// value of exactly that size must use the record too. That is why the comparisons are &gt;=
    /// and not &gt;.
    /// </summary>
    private readonly long classicLimit;
    private readonly int classicEntryLimit;
    /// <summary>
    /// Entries stay here after the caller has disposed them, so FinishAsync may use only their
    /// name, sizes, CRC and method, never their data.
    /// </summary>
    private readonly List<(PreparedEntry Entry, long Offset)> written = [];
    /// <summary>
    /// Bytes written so far, counted from the archive's start. Offsets are taken from it, so the
    /// output must begin where the archive does.
    /// </summary>
    private long position;

    /// <param name="classicLimit">Sizes and offsets from this value on use the 64-bit record; lowered only by tests.</param>
    /// <param name="classicEntryLimit">Entry counts from this value on use the 64-bit end record; lowered only by tests.</param>
    public DeterministicZipWriter(Stream output, long classicLimit = uint.MaxValue, int classicEntryLimit = ushort.MaxValue)
    {
        this.output = output;
        this.classicLimit = classicLimit;
        this.classicEntryLimit = classicEntryLimit;
    }

    /// <summary>
    /// Sizes and CRC go out ahead of the data, because the stream cannot be rewound to fill them
    /// in; the entry must therefore be fully prepared. If a write fails, part of the entry may
    /// already be in the output, so the archive has to be abandoned.
    /// </summary>
    public async Task AddAsync(PreparedEntry entry, CancellationToken cancellationToken)
    {
        // The local record always carries both sizes when it needs either, as readers expect.
        var zip64 = entry.Size >= classicLimit || entry.CompressedSize >= classicLimit;
        // A fixed part of 30 bytes, the name, then the 64-bit extra field: 4 bytes of id and
        // length plus two 8-byte sizes. A 7-byte name gives 37 bytes, or 57 with the extra field.
        var header = new byte[30 + entry.NameBytes.Length + (zip64 ? 20 : 0)];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], zip64 ? VersionZip64 : VersionNeeded(entry));
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Utf8NamesFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], entry.Method);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], DosTimeMidnight);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosDate1980January1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], entry.Crc);
        // With the extra field present both classic sizes hold the marker, even if one of them
        // would fit.
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], zip64 ? uint.MaxValue : (uint)entry.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], zip64 ? uint.MaxValue : (uint)entry.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(span[26..], (ushort)entry.NameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)(zip64 ? 20 : 0));
        entry.NameBytes.CopyTo(span[30..]);
        if (zip64)
        {
            var extra = span[(30 + entry.NameBytes.Length)..];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, Zip64ExtraId);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 16);
            // Uncompressed size comes first here, the reverse of the classic fields above.
            BinaryPrimitives.WriteInt64LittleEndian(extra[4..], entry.Size);
            BinaryPrimitives.WriteInt64LittleEndian(extra[12..], entry.CompressedSize);
        }

        await output.WriteAsync(header, cancellationToken);
        await entry.WriteDataAsync(output, cancellationToken);
        // Recorded before position advances, so the offset points at the local header, where the
        // central directory must refer to.
        written.Add((entry, position));
        // Relies on WriteDataAsync having written exactly CompressedSize bytes; any difference
        // would shift the offset of each later entry.
        position += header.Length + entry.CompressedSize;
    }

    /// <summary>Writes the central directory and its end records; the archive is complete after this.</summary>
    public async Task FinishAsync(CancellationToken cancellationToken)
    {
        var directoryStart = position;
        // Built in memory so that its length is known before the end records that state it.
        using var directory = new MemoryStream();
        foreach (var (entry, offset) in written)
            directory.Write(CentralRecord(entry, offset));

        // Taken before the end records join the same buffer, as the length must cover the central
        // records alone.
        var directoryLength = directory.Length;
        var count = written.Count;
        // Only values held by the end record matter here. An entry that is large merely when
        // unpacked has its own 64-bit record and does not force this one.
        if (count >= classicEntryLimit || directoryStart >= classicLimit || directoryLength >= classicLimit)
        {
            var zip64EndOffset = directoryStart + directoryLength;
            // The 64-bit end record takes 56 bytes and its locator 20; readers look for the
            // locator directly before the classic end record.
            var record = new byte[56 + 20];
            var span = record.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, Zip64EndSignature);
            // The record's own length without its first 12 bytes, the signature and this field: 56
            // - 12 = 44.
            BinaryPrimitives.WriteInt64LittleEndian(span[4..], 44);
            BinaryPrimitives.WriteUInt16LittleEndian(span[12..], VersionZip64);
            BinaryPrimitives.WriteUInt16LittleEndian(span[14..], VersionZip64);
            // Entries on this disk, then entries in total; the two agree because the archive is a
            // single volume.
            BinaryPrimitives.WriteInt64LittleEndian(span[24..], count);
            BinaryPrimitives.WriteInt64LittleEndian(span[32..], count);
            BinaryPrimitives.WriteInt64LittleEndian(span[40..], directoryLength);
            BinaryPrimitives.WriteInt64LittleEndian(span[48..], directoryStart);
            var locator = span[56..];
            BinaryPrimitives.WriteUInt32LittleEndian(locator, Zip64LocatorSignature);
            BinaryPrimitives.WriteInt64LittleEndian(locator[8..], zip64EndOffset);
            // Total number of disks.
            BinaryPrimitives.WriteUInt32LittleEndian(locator[16..], 1);
            directory.Write(record);
        }

        var end = new byte[22];
        var endSpan = end.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan, EndSignature);
        // Each field is capped on its own: with default limits, 70000 entries give 0xFFFF here,
        // while a directory start that fits still appears as its real value.
        var classicCount = count >= classicEntryLimit ? ushort.MaxValue : (ushort)count;
        BinaryPrimitives.WriteUInt16LittleEndian(endSpan[8..], classicCount);
        BinaryPrimitives.WriteUInt16LittleEndian(endSpan[10..], classicCount);
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan[12..], Classic(directoryLength));
        BinaryPrimitives.WriteUInt32LittleEndian(endSpan[16..], Classic(directoryStart));
        directory.Write(end);

        // GetBuffer avoids a copy but may return spare capacity, so the slice stops at the written
        // length.
        await output.WriteAsync(directory.GetBuffer().AsMemory(0, (int)directory.Length), cancellationToken);
        position += directory.Length;
    }

    /// <summary>
    /// Offset is where the entry's local header starts. Unlike that header, which carries both
    /// sizes or neither, this record lists just the values past the limit.
    /// </summary>
    private byte[] CentralRecord(PreparedEntry entry, long offset)
    {
        // Only the fields that overflow go into the 64-bit record, in this fixed order.
        var large = new List<long>(3);
        if (entry.Size >= classicLimit)
            large.Add(entry.Size);
        if (entry.CompressedSize >= classicLimit)
            large.Add(entry.CompressedSize);
        if (offset >= classicLimit)
            large.Add(offset);
        // For 5 GiB packed to 1 GiB at offset 0, only the size overflows, so the field takes 4 + 8
        // = 12 bytes.
        var extraLength = large.Count == 0 ? 0 : 4 + (8 * large.Count);

        var record = new byte[46 + entry.NameBytes.Length + extraLength];
        var span = record.AsSpan();
        var version = large.Count > 0 ? VersionZip64 : VersionNeeded(entry);
        BinaryPrimitives.WriteUInt32LittleEndian(span, CentralHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], Utf8NamesFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], entry.Method);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], DosTimeMidnight);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], DosDate1980January1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], entry.Crc);
        // A field gets the marker under the same test that put its value into the list above. The
        // two must stay in step, since readers match 64-bit values to marked fields by order.
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], Classic(entry.CompressedSize));
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], Classic(entry.Size));
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)entry.NameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[30..], (ushort)extraLength);
        // Comment length, disk number, internal and external attributes stay zero.
        BinaryPrimitives.WriteUInt32LittleEndian(span[42..], Classic(offset));
        entry.NameBytes.CopyTo(span[46..]);
        if (large.Count > 0)
        {
            var extra = span[(46 + entry.NameBytes.Length)..];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, Zip64ExtraId);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], (ushort)(8 * large.Count));
            for (var i = 0; i < large.Count; i++)
                BinaryPrimitives.WriteInt64LittleEndian(extra[(4 + (8 * i))..], large[i]);
        }

        return record;
    }

    /// <summary>
    /// The cast loses nothing as long as classicLimit is no higher than uint.MaxValue.
    /// </summary>
    private uint Classic(long value) => value >= classicLimit ? uint.MaxValue : (uint)value;

    private static ushort VersionNeeded(PreparedEntry entry) => entry.Method == PreparedEntry.MethodDeflated ? VersionDeflated : VersionStored;
}
