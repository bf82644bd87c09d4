/*
 * Runs the settings checks of the Player's project as a child `dotnet msbuild` process and
 * compares its exit code and printed text with what a studio should see. Both tests go through
 * Check, which starts the process in a temporary folder, so relative settings have to resolve
 * there and not beside the project. The icon test feeds it small PNG files put together in memory
 * by Png, Chunk and Crc32, or spoiled by Damaged. It also loads each one with raylib, so the
 * expected verdict is held against the real loader and the build at once.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Ferry.TestSupport;
using Raylib_cs;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>
/// The checks a studio's shell build makes on its settings, run as a studio runs them: the
/// Player's project from another folder with relative paths, through the checking target alone
/// (nothing is built or written).
/// </summary>
public sealed class ShellBuildCheckTests
{
    /// <summary>
    /// Passed to each run, so that runs within a test differ only in the trust file or the icon.
    /// </summary>
    private const string Content = "-p:FerryContent=https://cdn.example.com/game/";

    [Fact]
    public void A_relative_trust_file_is_taken_from_the_folder_the_build_starts_in_and_a_missing_one_is_named_with_how()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(Path.Combine(temp.Path, "keys"));
        temp.File("keys/trust.json", """{"keys":[]}""");

        // The file exists only under the working folder, so exit code 0 shows that the path was
        // not taken from the project's folder.
        var found = Check(temp.Path, Content, "-p:FerryTrustFile=keys/trust.json");
        var missing = Check(temp.Path, Content, "-p:FerryTrustFile=keys/missing.json");

        Assert.True(found.Code == 0, found.Output);
        Assert.NotEqual(0, missing.Code);
        var expected = Path.Combine(temp.Path, "keys", "missing.json");
        // The expected text stops after the folder's closing separator, inside the parenthesis, so
        // the message may go on from there.
        Assert.Contains($"FerryTrustFile: there is no file {expected} ('keys/missing.json' is relative, so it is taken from the folder the build was started in, {temp.Path}{Path.DirectorySeparatorChar}", missing.Output);
    }

    /// <summary>
    /// A row holds a name for failure messages, the file's bytes, and a part of the expected
    /// refusal, or null where the icon is accepted. The cut to 60 bytes keeps the signature and
    /// IHDR (8 + 25 = 33 bytes) and ends inside the image data, so the header is still readable.
    /// </summary>
    public static TheoryData<string, byte[], string?> Icons => new()
    {
        { "RGBA", Png(colour: 6, depth: 8), null },
        { "RGBA, 16 bits a channel", Png(colour: 6, depth: 16), null },
        { "RGBA, interlaced", Png(colour: 6, depth: 8, interlaced: true), null },
        { "RGB with a transparent colour", Png(colour: 2, depth: 8, transparent: true), null },
        { "palette with transparency", Png(colour: 3, depth: 8, transparent: true), null },
        { "RGB", Png(colour: 2, depth: 8), "decodes to RGB without alpha pixels, and the window takes only RGBA pixels" },
        { "grey", Png(colour: 0, depth: 8), "decodes to grey pixels" },
        { "grey with alpha", Png(colour: 4, depth: 8), "decodes to grey with alpha pixels" },
        { "palette", Png(colour: 3, depth: 8), "decodes to palette colours without transparency pixels" },
        { "cut short", Png(colour: 6, depth: 8)[..60], "is cut short" },
        { "damaged image data", Damaged(Png(colour: 6, depth: 8)), "does not decode" },
        { "a JPEG named .png", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF"u8.ToArray(), 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xD9], "is not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void An_icon_the_window_would_not_take_fails_the_build_with_the_file_and_the_reason(string name, byte[] png, string? refusal)
    {
        using var temp = new TempFolder();
        var icon = Path.Combine(temp.Path, "art", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, png);

        var result = Check(temp.Path, Content, "-p:FerryIcon=art/icon.png");

        // The window loads its icon with raylib and takes only 8-bit RGBA images: the build agrees with it.
        var image = Raylib.LoadImage(icon);
        // A file raylib cannot load comes back as an image of width 0, not as an exception, so it
        // counts as refused.
        var windowTakes = image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8;
        Raylib.UnloadImage(image);
        // Checks the row itself against raylib first: a row whose expectation disagrees with the
        // window fails here, whatever the build said.
        Assert.True(windowTakes == (refusal is null), $"{name}: the window {(windowTakes ? "takes" : "refuses")} it, {image.Width}x{image.Height} {image.Format}");
        if (refusal is null)
        {
            Assert.True(result.Code == 0, result.Output);
            return;
        }
        Assert.NotEqual(0, result.Code);
        // The message has to give both the full path and the path as it was written in the
        // setting.
        Assert.Contains($"FerryIcon: {icon} ('art/icon.png' is relative", result.Output);
        Assert.Contains(refusal, result.Output);
    }

    /// <summary>Runs only the settings checks of the Player's project with <paramref name="properties"/>, started in <paramref name="folder"/>.</summary>
    private static (int Code, string Output) Check(string folder, params string[] properties)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The project is given by full path because the working folder is elsewhere; `-t:` limits
        // the run to the one target.
        string[] args = ["msbuild", Path.Combine(RepositoryPaths.Root, "src", "Player", "Player.csproj"), "-t:FerryShellChecks", "-nologo", "-v:m", .. properties];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; read one after the other, a full second
        // pipe would block the child and the wait below.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A hung build is killed with its children, which could otherwise hold the pipes open and
        // keep the reads from ending.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            process.Kill(entireProcessTree: true);
        // Kill does not wait for the end, and ExitCode can be read only once the process has
        // exited.
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
    }

    /// <summary>A 5x5 PNG of the colour type and depth, with a tRNS chunk when <paramref name="transparent"/>.</summary>
    private static byte[] Png(int colour, int depth, bool transparent = false, bool interlaced = false)
    {
        // Five is the smallest size at which each of the seven interlace passes holds a pixel: the
        // second starts at column 4 and the third at row 4.
        const int size = 5;
        var channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        // Needs a depth of 8 or 16. A smaller depth with one channel would round down to 0 and
        // write rows without pixels.
        var bytesPerPixel = channels * depth / 8;
        // Each tuple is first column, first row, column step and row step. Interlaced files use
        // the seven Adam7 passes; the others have one pass over all pixels.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Division rounded up: the second pass has (5 - 4 + 7) / 8 = 1 column, the last has 5.
            var columns = (size - x0 + dx - 1) / dx;
            for (var y = y0; y < size && columns > 0; y += dy)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
                raw.WriteByte(0);
                // Palette images alternate between indices 0 and 1, the only two entries PLTE
                // gets. Other values stay within a byte: at most 40 * 4 + 39 = 199, for 16-bit
                // RGBA.
                for (var i = 0; i < columns * bytesPerPixel; i++)
                    raw.WriteByte((byte)(colour == 3 ? (y + i) % 2 : 40 * y + i));
            }
        }
        var compressed = new MemoryStream();
        // The zlib stream must be disposed before `compressed` is read, because that writes the
        // last block and the checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colour, (byte)(interlaced ? 1 : 0));
        Chunk(png, "IHDR", header);
        if (colour == 3)
            Chunk(png, "PLTE", [255, 0, 0, 0, 0, 255]);
        // The chunk has to stand after PLTE and before IDAT. A palette gets one alpha per entry,
        // here clear red and opaque blue; RGB gets one colour at two bytes a channel, here black.
        // No RGB pixel is black (the first is 0, 1, 2), so the chunk alone brings in the alpha
        // channel.
        if (transparent)
            Chunk(png, "tRNS", colour == 3 ? [0, 255] : new byte[channels * 2]);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The same PNG with its compressed image data overwritten after the zlib header.</summary>
    private static byte[] Damaged(byte[] png)
    {
        var copy = png.ToArray();
        // ASCII decoding gives one character per byte, with '?' for bytes above 127, so the index
        // in the text is also the offset in the array.
        var idat = Encoding.ASCII.GetString(copy).IndexOf("IDAT", StringComparison.Ordinal);
        // Four bytes of chunk type and two of zlib header are skipped. The first 0xFF then
        // announces a block type that deflate reserves, so decoding fails at once; the chunk's CRC
        // is left as it was.
        for (var i = idat + 6; i < idat + 14; i++)
            copy[i] = 0xFF;
        return copy;
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, CRC. The length counts the data alone, while the
    /// CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(typeBytes);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. data]));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial, starting from
    /// all ones and inverted at the end. An empty IEND chunk gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
