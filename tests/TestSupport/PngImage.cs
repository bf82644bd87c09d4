/*
 * Converts between PNG bytes and RGBA pixels. Decode walks the chunks, takes the layout from IHDR,
 * joins the IDAT data, inflates it, lets Unfilter restore the rows from top to bottom and widens
 * each pixel to four bytes for the indexer. Load does the same for a file and puts its path into
 * format errors. Encode goes the other way with unfiltered rows, and WriteChunk frames each chunk
 * with its length and Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ferry.TestSupport;

/// <summary>
/// A decoded PNG for checking screenshots: 8-bit greyscale, grey with alpha, RGB or RGBA, not
/// interlaced. Anything else is rejected with the reason, so a test never compares garbage.
/// Also writes small RGBA PNGs for tests that need an image file.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Four bytes a pixel in R, G, B, A order, rows top down without padding, so the length is 4 *
    /// Width * Height. The constructor keeps the array it is given; Decode hands over a fresh one.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The casts turn negative coordinates into huge values, so one comparison covers both
            // ends of the range.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width}x{Height} image.");
            // In an image 10 pixels wide, (3, 2) is pixel 23 and starts at byte 92.
            var at = 4 * (y * Width + x);
            return (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            // Adds the path to format errors, including those ZLibStream raises for bad compressed
            // data. Errors from reading the file pass through unchanged.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static PngImage Decode(byte[] bytes)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk takes 12 bytes besides its body: length, type and checksum. The header chunk at
        // 8 has a 13-byte body, so the next one starts at 8 + 12 + 13 = 33.
        for (var at = 8; at + 12 <= bytes.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            // A stored length of 2^31 or more turns negative in the cast.
            if (length < 0 || at + 12 + length > bytes.Length)
                throw new InvalidDataException($"chunk {type} at byte {at} runs past the end");
            var body = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0)
                        throw new InvalidDataException($"bit depth {body[8]} or interlace {body[12]} is not supported");
                    // Maps the colour type to samples per pixel, which at 8 bits is also bytes per
                    // pixel. Palette images (type 3) end in the error.
                    channels = body[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        var other => throw new InvalidDataException($"colour type {other} is not supported"),
                    };
                    break;
                case "IDAT":
                    // The compressed stream may be split between chunks at any byte, so the parts
                    // are joined before inflating.
                    compressed.Write(body);
                    break;
            }
            at += 12 + length;
        }
        // Zero channels means that no IHDR was seen.
        if (channels == 0 || width <= 0 || height <= 0)
            throw new InvalidDataException("no image header");
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * channels;
        // A filter byte precedes each row: an RGB image 5 wide and 3 high needs 3 * (15 + 1) = 48
        // bytes. Extra bytes are ignored.
        if (raw.Length < height * (stride + 1))
            throw new InvalidDataException($"image data holds {raw.Length} bytes, {height * (stride + 1)} expected");
        var pixels = new byte[height * stride];
        // Rows have to be restored from the top, since a row's filter may refer to the finished
        // row above.
        for (var y = 0; y < height; y++)
            Unfilter(raw[y * (stride + 1)], raw.AsSpan(y * (stride + 1) + 1, stride), pixels, y, stride, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var p = pixels.AsSpan(i * channels, channels);
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = channels switch
            {
                1 => (p[0], p[0], p[0], (byte)255),
                2 => (p[0], p[0], p[0], p[1]),
                3 => (p[0], p[1], p[2], (byte)255),
                _ => (p[0], p[1], p[2], p[3]),
            };
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Encodes <paramref name="rgba"/> (4 bytes a pixel, rows top down) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it has to end before
        // packed is read.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Filter type 0 marks the row as stored unchanged.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)body.Length);
        file.Write(number);
        // The checksum covers type and body but not the length, so these two are joined first.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // PNG requires the register to start with all bits set and the result to be inverted; each
        // byte is processed from its lowest bit.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Undoes one row's filter, writing into pixels. bpp is the distance in bytes to the same
    /// sample of the pixel to the left; neighbours outside the image count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] pixels, int y, int stride, int bpp)
    {
        var row = pixels.AsSpan(y * stride, stride);
        Span<byte> up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
        for (var i = 0; i < stride; i++)
        {
            // Left (a) comes from the part of this row already restored, above (b) and above left
            // (c) from the previous row.
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"row {y} has unknown filter {filter}"),
            };
            // The sum wraps at 256: 200 + 100 gives 44.
            row[i] = (byte)(line[i] + predictor);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
