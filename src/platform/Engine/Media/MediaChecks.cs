/*
 * Walks the container structure of PNG, QOI, WAV and Ogg Vorbis bytes and answers with an image's
 * size or a sound's duration, or throws a MediaFormatException naming the fault. Image and Audio
 * pick the walker by format, and HeadlessMediaBackend takes its sizes and durations straight from
 * them. Each walker moves an offset through the span and proves that a part fits before reading
 * it, so the order of the checks matters. No pixels or samples are returned: PNG data is inflated
 * just to be counted, and QOI data is stepped through by operation length. The shared state is
 * three static tables, filled at type initialisation and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ferry.Engine;

/// <summary>
/// Reads the structure of encoded images and sounds and finds what is wrong with them, in words a
/// person can act on: which part is broken and at which byte. Every host runs these before its
/// own decoder, so a fault reads the same headless and in the window. Any thread.
/// </summary>
internal static class MediaChecks
{
    /// <summary>The longest side a texture may have; GPUs commonly refuse more.</summary>
    public const int MaxTextureSide = 16384;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Two tables are needed because PNG and Ogg run their CRCs in opposite bit directions with
    /// different starting values; Crc uses this one and OggCrc the next.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();
    private static readonly uint[] OggCrcTable = MakeOggCrcTable();

    /// <summary>Width and height of a well-formed image.</summary>
    /// <exception cref="MediaFormatException">What is wrong with it.</exception>
    public static (int Width, int Height) Image(ReadOnlySpan<byte> data, ImageFormat format)
    {
        var (width, height) = format switch
        {
            ImageFormat.Png => Png(data),
            ImageFormat.Qoi => Qoi(data),
            _ => throw new MediaFormatException($"{format} is not an image format this engine decodes."),
        };
        // Png and Qoi return an oversized width and height without examining the pixel data, and
        // rely on this check to refuse it. Without it such an image would pass as well formed.
        if (width > MaxTextureSide || height > MaxTextureSide)
            throw new MediaFormatException($"the image is {width}x{height} pixels; a texture may be at most {MaxTextureSide} pixels a side");
        return (width, height);
    }

    /// <summary>The duration of a well-formed sound.</summary>
    /// <exception cref="MediaFormatException">What is wrong with it.</exception>
    public static TimeSpan Audio(ReadOnlySpan<byte> data, AudioFormat format) => format switch
    {
        AudioFormat.Wav => Wav(data),
        AudioFormat.Ogg => Ogg(data),
        _ => throw new MediaFormatException($"{format} is not a sound format this engine decodes."),
    };

    /// <summary>The image format the bytes start like (a PNG signature, "qoif"); null for any other bytes.</summary>
    public static ImageFormat? ImageFormatOf(ReadOnlySpan<byte> data) =>
        data.StartsWith(PngSignature) ? ImageFormat.Png
        : data.StartsWith("qoif"u8) ? ImageFormat.Qoi
        : null;

    /// <summary>The sound format the bytes start like (a RIFF WAVE header, an Ogg page); null for any other bytes.</summary>
    public static AudioFormat? AudioFormatOf(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8) ? AudioFormat.Wav
        : data.StartsWith("OggS"u8) ? AudioFormat.Ogg
        : null;

    /// <summary>What the first bytes look like, for a message about bytes of no known format.</summary>
    public static string Describe(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            return "the file is empty";
        // Counts the leading printable ASCII bytes, eight at most. Three or more are quoted as
        // text, so bytes beginning GIF89a followed by a control byte read as "GIF89a"; fewer are
        // shown as hex, since one or two printable bytes may be chance.
        var text = 0;
        while (text < Math.Min(data.Length, 8) && data[text] is >= 0x20 and < 0x7F)
            text++;
        return text >= 3
            ? $"it starts with \"{System.Text.Encoding.ASCII.GetString(data[..text])}\""
            : $"it starts with the bytes {Convert.ToHexString(data[..Math.Min(data.Length, 8)])}";
    }

    /// <summary>
    /// Goes chunk by chunk up to IEND, gathering the image data on the way, then inflates it and
    /// compares its length with what the header's size and pixel format require. Bytes after IEND
    /// are not looked at.
    /// </summary>
    private static (int, int) Png(ReadOnlySpan<byte> data)
    {
        if (data.Length < PngSignature.Length || !data[..PngSignature.Length].SequenceEqual(PngSignature))
            throw new MediaFormatException("not a PNG: the file does not start with the PNG signature");
        var at = PngSignature.Length;
        int width = 0, height = 0, bitsPerPixel = 0;
        var interlaced = false;
        using var compressed = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its body: a 4-byte length, a 4-byte type and a 4-byte
            // checksum. Even an empty chunk needs that many.
            if (at + 12 > data.Length)
                throw new MediaFormatException($"the PNG ends at byte {data.Length} without its IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(at + 4, 4));
            // The sum is done in long, because a declared length near int.MaxValue would overflow
            // an int and slip past the comparison. After this check the casts of length to int
            // below lose nothing.
            if (length > int.MaxValue || at + 12 + (long)length > data.Length)
                throw new MediaFormatException($"the PNG chunk {type} at byte {at} declares {length} bytes, more than the file holds");
            var body = data.Slice(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length, hence the start at +4
            // and the 4 extra bytes.
            if (Crc(data.Slice(at + 4, 4 + (int)length)) != stored)
                throw new MediaFormatException($"the checksum of the PNG chunk {type} at byte {at} does not match: the file is damaged");
            // The offset equals the signature's length just for the first chunk. Requiring IHDR
            // there means width, height and bitsPerPixel are set before the loop can end.
            if (at == PngSignature.Length && type != "IHDR")
                throw new MediaFormatException($"the PNG starts with a {type} chunk instead of IHDR");
            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                        throw new MediaFormatException("the PNG header chunk IHDR is not 13 bytes long");
                    // Clamped before the cast so that a huge stored value stays positive:
                    // 0xFFFFFFFF becomes 2147483647, which the side limit then refuses, instead of
                    // -1.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    if (width == 0 || height == 0)
                        throw new MediaFormatException($"the PNG is {width}x{height} pixels, which is no image");
                    bitsPerPixel = PngBitsPerPixel(body[8], body[9]);
                    if (body[10] != 0 || body[11] != 0 || body[12] > 1)
                        throw new MediaFormatException("the PNG header names a compression, filter or interlace method that does not exist");
                    interlaced = body[12] == 1;
                    break;
                case "IDAT":
                    // A PNG may split one zlib stream over several IDAT chunks at any byte, so the
                    // bodies are joined in order and inflated together after the loop.
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + (int)length;
        }
        if (compressed.Length == 0)
            throw new MediaFormatException("the PNG holds no image data (no IDAT chunk)");
        // Leaves before the inflation, so no time goes into an image that Image refuses for its
        // size anyway.
        if (width > MaxTextureSide || height > MaxTextureSide)
            return (width, height);
        // Each row is one filter byte plus its pixels rounded up to whole bytes. 10 pixels at 1
        // bit take (10 + 7) / 8 = 2 bytes, so 3 with the filter byte, and 5 such rows take 15. The
        // sum is in long because 16384x16384 at 64 bits a pixel exceeds an int.
        var expected = interlaced ? InterlacedSize(width, height, bitsPerPixel) : height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        compressed.Position = 0;
        long inflated;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            // The limit ends the count soon after the expected size, however far the data would
            // inflate. Surplus bytes are accepted; just a shortfall is a fault.
            inflated = CountBytes(inflater, expected + 1);
        }
        catch (InvalidDataException e)
        {
            // Turned into the exception type that the backend's decode calls document, with the
            // inflater's own error kept as the inner one.
            throw new MediaFormatException($"the PNG's compressed image data is broken: {e.Message}", e);
        }
        if (inflated < expected)
            throw new MediaFormatException($"the PNG's image data ends early: {inflated} of {expected} bytes for {width}x{height} pixels");
        return (width, height);
    }

    /// <summary>
    /// Gives samples per pixel times bit depth, after checking that the pair is allowed: colour
    /// type 6 at depth 8 gives 4 * 8 = 32, and type 2 at depth 16 gives 48. Type 3 stores one
    /// palette index a pixel, so it counts as one channel.
    /// </summary>
    private static int PngBitsPerPixel(byte depth, byte colour)
    {
        var (channels, depths) = colour switch
        {
            0 => (1, new byte[] { 1, 2, 4, 8, 16 }),
            2 => (3, new byte[] { 8, 16 }),
            3 => (1, new byte[] { 1, 2, 4, 8 }),
            4 => (2, new byte[] { 8, 16 }),
            6 => (4, new byte[] { 8, 16 }),
            _ => throw new MediaFormatException($"the PNG header names colour type {colour}, which does not exist"),
        };
        if (Array.IndexOf(depths, depth) < 0)
            throw new MediaFormatException($"the PNG header names bit depth {depth} for colour type {colour}, which do not go together");
        return channels * depth;
    }

    /// <summary>
    /// Adds up the seven Adam7 passes, each stored as a small image with its own filter bytes and
    /// row rounding, so the total differs from the plain formula: 8x8 at 8 bits takes 2 + 2 + 3 + 6
    /// + 10 + 20 + 36 = 79 bytes, against 72 without interlacing.
    /// </summary>
    private static long InterlacedSize(int width, int height, int bitsPerPixel)
    {
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1], y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            // Columns and rows are rounded up from the pass's first pixel. An image 1 pixel wide
            // has (1 - 4 + 7) / 8 = 0 columns in the second pass, and an empty pass stores
            // nothing, not even filter bytes.
            long columns = (width - x0[pass] + dx[pass] - 1) / dx[pass], rows = (height - y0[pass] + dy[pass] - 1) / dy[pass];
            if (columns > 0 && rows > 0)
                total += rows * (1 + (columns * bitsPerPixel + 7) / 8);
        }
        return total;
    }

    /// <summary>
    /// Reads and discards until the stream ends or the limit is reached. The last read may carry
    /// the total past the limit by part of a buffer, so the result is exact only below it.
    /// </summary>
    private static long CountBytes(Stream stream, long limit)
    {
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while (total < limit && (read = stream.Read(buffer)) > 0)
            total += read;
        return total;
    }

    /// <summary>
    /// Steps over the operations by their length and counts the pixels they stand for, without
    /// working out colours, then requires the end marker right after the last one.
    /// </summary>
    private static (int, int) Qoi(ReadOnlySpan<byte> data)
    {
        if (data.Length < 14 || !data[..4].SequenceEqual("qoif"u8))
            throw new MediaFormatException("not a QOI image: the file does not start with \"qoif\"");
        var width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
        var height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), int.MaxValue);
        if (width == 0 || height == 0)
            throw new MediaFormatException($"the QOI image is {width}x{height} pixels, which is no image");
        if (data[12] is not (3 or 4) || data[13] > 1)
            throw new MediaFormatException($"the QOI header names {data[12]} channels and colour space {data[13]}; 3 or 4 and 0 or 1 are known");
        if (width > MaxTextureSide || height > MaxTextureSide)
            return (width, height);
        long pixels = (long)width * height, seen = 0;
        var at = 14;
        while (seen < pixels)
        {
            // Past the end, 0 stands in for the missing operation. It has length 1, so the check
            // below reports the early end instead of the read failing.
            var op = at < data.Length ? data[at] : 0;
            // 0xFE and 0xFF carry a full colour and are tested before the top two bits, which
            // would otherwise class them as runs.
            var length = op switch
            {
                0xFE => 4,
                0xFF => 5,
                _ when op >> 6 == 2 => 2,
                _ => 1,
            };
            if (at + length > data.Length)
                throw new MediaFormatException($"the QOI image data ends early at byte {data.Length}: {seen} of {pixels} pixels");
            at += length;
            // A run holds its length less one in the low six bits: 0xC5 gives 5 + 1 = 6 pixels.
            // Other operations give one pixel.
            seen += op < 0xFE && op >> 6 == 3 ? (op & 0x3F) + 1 : 1;
        }
        ReadOnlySpan<byte> end = [0, 0, 0, 0, 0, 0, 0, 1];
        // A last run can overshoot the pixel count, which is why seen is compared again here.
        if (seen != pixels || at + end.Length > data.Length || !data.Slice(at, end.Length).SequenceEqual(end))
            throw new MediaFormatException($"the QOI image does not end with its end marker after {pixels} pixels (at byte {at})");
        return (width, height);
    }

    /// <summary>
    /// Follows the RIFF chunks to the first data chunk and derives the duration from its length and
    /// the format chunk before it. Other chunks are skipped, and nothing after the data chunk is
    /// examined.
    /// </summary>
    private static TimeSpan Wav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new MediaFormatException("not a WAV sound: the file does not start with a RIFF WAVE header");
        var at = 12;
        int channels = 0, rate = 0, bits = 0;
        while (at + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = data[(at + 8)..];
            if (id == "fmt ")
            {
                if (length < 16 || body.Length < 16)
                    throw new MediaFormatException($"the WAV format chunk at byte {at} is shorter than 16 bytes");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // Tag 1 is integer PCM, 3 is float and 0xFFFE is the extensible header, which is
                // judged here by its bit depth alone.
                var known = tag switch
                {
                    1 => bits is 8 or 16 or 24 or 32,
                    3 => bits == 32,
                    0xFFFE => bits is 8 or 16 or 24 or 32,
                    _ => false,
                };
                if (!known)
                    throw new MediaFormatException($"the WAV sound is encoded as format {tag} with {bits}-bit samples; PCM (8, 16, 24, 32 bits) and 32-bit float are decoded");
                if (channels is < 1 or > 8 || rate is < 1 or > 384_000)
                    throw new MediaFormatException($"the WAV sound declares {channels} channels at {rate} Hz, which cannot be played");
            }
            else if (id == "data")
            {
                // A format chunk declaring 0 channels has already been refused, so 0 here means
                // that none has been seen. This also keeps the divisor below from being zero.
                if (channels == 0)
                    throw new MediaFormatException($"the WAV data chunk at byte {at} comes before its format chunk");
                if (length > body.Length)
                    throw new MediaFormatException($"the WAV data chunk at byte {at} declares {length} bytes, and only {body.Length} follow: the file is cut short");
                // A frame is one sample for each channel. Stereo at 16 bits takes 4 bytes, so
                // 176400 bytes are 44100 frames, one second at 44100 Hz; an incomplete last frame
                // is dropped.
                var frames = length / (channels * bits / 8);
                if (frames == 0)
                    throw new MediaFormatException("the WAV sound holds no samples");
                return TimeSpan.FromSeconds((double)frames / rate);
            }
            // RIFF pads a chunk of odd length with one byte that its length does not count: a
            // length of 5 moves on by 8 + 6 = 14.
            at += 8 + (int)Math.Min(length + (length & 1), int.MaxValue - 8 - (long)at);
        }
        throw new MediaFormatException(channels == 0 ? "the WAV sound has no format chunk" : "the WAV sound has no data chunk");
    }

    /// <summary>
    /// Requires pages to follow each other without gaps to the last byte, checks each one's
    /// checksum, and takes the duration from the last positive granule position and the rate in the
    /// Vorbis header.
    /// </summary>
    private static TimeSpan Ogg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 27 || !data[..4].SequenceEqual("OggS"u8))
            throw new MediaFormatException("not an Ogg stream: the file does not start with \"OggS\"");
        var at = 0;
        var rate = 0;
        long granule = 0;
        var pages = 0;
        while (at < data.Length)
        {
            if (at + 27 > data.Length || !data.Slice(at, 4).SequenceEqual("OggS"u8))
                throw new MediaFormatException($"the Ogg stream has something other than a page at byte {at}: it is damaged or cut short");
            if (data[at + 4] != 0)
                throw new MediaFormatException($"the Ogg page at byte {at} has version {data[at + 4]}; only 0 exists");
            var segments = data[at + 26];
            if (at + 27 + segments > data.Length)
                throw new MediaFormatException($"the Ogg page at byte {at} is cut short");
            // The body length is the sum of the lacing values in the segment table: two segments
            // of 255 and 30 make 285 bytes, and a page of 27 + 2 + 285 = 314. The table itself
            // must be known to fit first.
            var bodyLength = 0;
            foreach (var lacing in data.Slice(at + 27, segments))
                bodyLength += lacing;
            var pageLength = 27 + segments + bodyLength;
            if (at + pageLength > data.Length)
                throw new MediaFormatException($"the Ogg page at byte {at} is cut short: it needs {pageLength} bytes");
            var page = data.Slice(at, pageLength);
            if (OggCrc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
                throw new MediaFormatException($"the checksum of the Ogg page at byte {at} does not match: the file is damaged");
            // The first page carries the Vorbis identification header: type byte 1, "vorbis", a
            // 4-byte version, then the channel count at 11 and the sample rate at 12.
            if (pages == 0)
            {
                var body = page[(27 + segments)..];
                if (body.Length < 30 || body[0] != 1 || !body.Slice(1, 6).SequenceEqual("vorbis"u8))
                    throw new MediaFormatException("the Ogg stream does not start with a Vorbis identification header; only Ogg Vorbis is decoded");
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[12..]), int.MaxValue);
                if (body[11] == 0 || rate == 0)
                    throw new MediaFormatException($"the Vorbis header declares {body[11]} channels at {rate} Hz, which cannot be played");
            }
            var position = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            // Header pages carry position 0, and -1 marks a page on which no packet ends, so
            // neither may replace the last real position.
            if (position > 0)
                granule = position;
            pages++;
            at += pageLength;
        }
        // Vorbis needs at least two pages for its three headers and another for audio. A granule
        // of 88200 at 44100 Hz gives 2 seconds.
        if (pages < 3 || granule == 0)
            throw new MediaFormatException($"the Ogg stream ends after {pages} page(s) without audio");
        return TimeSpan.FromSeconds((double)granule / rate);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // PNG's CRC-32 starts with all bits set and is inverted at the end; the table takes the
        // lowest byte first.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    // Ogg's checksum is computed with the page's own checksum field taken as zero.
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // Starts at zero, takes the highest byte first and has no final inversion, so Crc cannot
        // be used in its place.
        var crc = 0u;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggCrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting byte n out through the low end, a bit at a time. For 128,
    /// seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The mirror of MakeCrcTable: the byte starts at the top and leaves through the high bit. For
    /// 1, seven shifts give 0x80000000 and the eighth 0x04C11DB7.
    /// </summary>
    private static uint[] MakeOggCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n << 24;
            for (var k = 0; k < 8; k++)
                c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            table[n] = c;
        }
        return table;
    }
}
