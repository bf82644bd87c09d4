using System.Buffers.Binary;
using System.IO.Compression;

namespace Ferry.Engine.Tests;

/// <summary>
/// Small images and sounds encoded in code, and their damaged forms. The Ogg Vorbis tone is a
/// committed file (a quarter second of 440 Hz, mono, 22050 Hz), since no encoder is at hand here.
/// </summary>
public static class MediaFixtures
{
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>An 8-bit RGBA PNG; <paramref name="cutPixelData"/> leaves out the last rows inside a well-formed chunk.</summary>
    public static byte[] Png(int width, int height, Func<int, int, Rgba> pixel, bool cutPixelData = false)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw[row + 1 + x * 4] = c.R;
                raw[row + 2 + x * 4] = c.G;
                raw[row + 3 + x * 4] = c.B;
                raw[row + 4 + x * 4] = c.A;
            }
        }
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(raw, 0, cutPixelData ? raw.Length / 2 : raw.Length);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A QOI image with every pixel written out in full.</summary>
    public static byte[] Qoi(int width, int height, Func<int, int, Rgba> pixel)
    {
        using var qoi = new MemoryStream();
        qoi.Write("qoif"u8);
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(size, width);
        BinaryPrimitives.WriteInt32BigEndian(size[4..], height);
        qoi.Write(size);
        qoi.Write([4, 0]);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                qoi.Write([0xFF, c.R, c.G, c.B, c.A]);
            }
        }
        qoi.Write([0, 0, 0, 0, 0, 0, 0, 1]);
        return qoi.ToArray();
    }

    /// <summary>A 16-bit mono tone of <paramref name="seconds"/> at <paramref name="rate"/> Hz.</summary>
    public static byte[] Wav(double seconds, int rate = 22050, int hertz = 440)
    {
        var frames = (int)(seconds * rate);
        using var wav = new MemoryStream();
        using var writer = new BinaryWriter(wav);
        writer.Write("RIFF"u8);
        writer.Write(36 + frames * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        for (var i = 0; i < frames; i++)
            writer.Write((short)(Math.Sin(i * 2 * Math.PI * hertz / rate) * 8000));
        writer.Flush();
        return wav.ToArray();
    }

    public static byte[] Ogg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "tone.ogg"));

    /// <summary>A sprite sheet of four 16-pixel cells side by side, red, green, blue, yellow, each with a white 4-pixel mark in its top left corner.</summary>
    public static byte[] Sheet() => Png(64, 16, SheetPixel);

    public static Rgba SheetPixel(int x, int y) => x % 16 < 4 && y < 4 ? Rgba.White : SheetColours[x / 16];

    public static readonly Rgba[] SheetColours = [new(220, 40, 40), new(40, 200, 60), new(40, 80, 220), new(240, 220, 40)];

    public static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    public static byte[] Cut(byte[] bytes, int length) => bytes[..length];

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        png.Write(word);
    }
}
