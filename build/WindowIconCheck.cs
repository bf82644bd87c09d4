// The build's check of FerryIcon, compiled by MSBuild's code task factory (build/ShellChecks.targets).
// It decodes the PNG as far as the window's image loader does and refuses what the window would
// not take: anything that is not a whole PNG, and any PNG whose pixels do not come out as 8-bit
// RGBA, which is the one pixel format the window accepts for its icon (a grey, grey-and-alpha or
// RGB icon loads, and the window then keeps its default icon with only a warning in the log).
// Written for the task factory's compiler: plain C#, the .NET Standard library only.
using System;
using System.IO;
using System.IO.Compression;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Turns the findings of WindowIcon.Problem into a build result. A file that cannot be read becomes
/// a problem text too, so a missing or locked icon ends in one logged error and not in an exception
/// out of the task.
/// </summary>
public sealed class FerryCheckWindowIcon : Task
{
    /// <summary>The icon, as a full path.</summary>
    [Required]
    public string Icon { get; set; }

    /// <summary>What the error says about where the path came from.</summary>
    public string Origin { get; set; }

    public override bool Execute()
    {
        string problem;
        try
        {
            problem = WindowIcon.Problem(File.ReadAllBytes(Icon));
        }
        catch (IOException e)
        {
            problem = "cannot be read: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "cannot be read: " + e.Message;
        }
        if (problem.Length == 0)
            return true;
        // Origin is optional; a null one adds nothing to the message. Each problem text is worded
        // to follow the path, as in "is cut short".
        Log.LogError("FerryIcon: " + Icon + Origin + ": " + problem);
        return false;
    }
}

/// <summary>
/// Decides from the bytes alone whether the icon is usable. Problem walks the chunks, then inflates
/// the joined image data, then checks its rows, and judges the pixel format last, so a damaged file
/// is reported as damaged before its format is discussed.
/// </summary>
public static class WindowIcon
{
    /// <summary>
    /// 256 MiB, or 268,435,456 bytes. It is compared with the size the header declares, and again,
    /// with some slack, while the data inflates.
    /// </summary>
    private const long MaxPixelBytes = 256L << 20;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <returns>Empty when the window takes <paramref name="png"/> as its icon, else why not and what to do.</returns>
    public static string Problem(byte[] png)
    {
        if (png.Length < Signature.Length || !StartsWithSignature(png))
            return "is not a PNG file (it does not start with the PNG signature); save the icon as a PNG";

        // These are filled by IHDR, which must come first, so the later cases can rely on colour.
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        bool palette = false, transparency = false, end = false;
        var compressed = new MemoryStream();
        var at = Signature.Length;
        var first = true;
        while (!end)
        {
            // A chunk starts with a four-byte length and a four-byte type; both must be there
            // before they are read.
            if (at + 8 > png.Length)
                return "is cut short: it ends before its IEND chunk";
            var length = ReadInt(png, at);
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // 12L makes the sum a long, so a length near the int maximum cannot wrap round and
            // pass. The 12 counts length, type and CRC.
            if (length < 0 || at + 12L + length > png.Length)
                return "is cut short: its " + type + " chunk runs past the end of the file";
            var data = at + 8;
            if (first && type != "IHDR")
                return "does not begin with an IHDR chunk";
            first = false;
            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                        return "has an IHDR chunk of " + length + " bytes, not 13";
                    width = ReadInt(png, data);
                    height = ReadInt(png, data + 4);
                    depth = png[data + 8];
                    colour = png[data + 9];
                    interlace = png[data + 12];
                    if (width <= 0 || height <= 0)
                        return "is " + width + "x" + height + " pixels; an icon needs at least one";
                    if (!ValidDepth(colour, depth))
                        return "has bit depth " + depth + " with colour type " + colour + ", which PNG does not allow";
                    if (png[data + 10] != 0 || png[data + 11] != 0 || interlace > 1)
                        return "uses a compression, filter or interlace method PNG does not define";
                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "tRNS":
                    if (colour == 4 || colour == 6)
                        return "has a tRNS chunk although its pixels carry alpha";
                    transparency = true;
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so the
                    // pieces are joined before inflating.
                    compressed.Write(png, data, length);
                    break;
                case "IEND":
                    end = true;
                    break;
                default:
                    // A critical chunk (upper-case first letter) the loader does not know stops it.
                    if (char.IsUpper(type[0]))
                        return "has a critical chunk " + type + " that PNG decoders do not know";
                    break;
            }
            // Steps over the data and its CRC to the next chunk: IHDR at 8 with 13 bytes of data
            // leads to 8 + 12 + 13 = 33.
            at += 12 + length;
        }

        if (colour == 3 && !palette)
            return "has colour type 3 (palette) but no PLTE chunk";
        if (compressed.Length == 0)
            return "holds no image data (no IDAT chunk)";

        // Bits are rounded up to whole bytes: 10 grey pixels of 1 bit give (10 + 7) / 8 = 2 bytes,
        // and 256 RGBA pixels of 8 bits give 1024. The filter byte of each row is not counted
        // here.
        var rowBytes = (long)(width * (long)Channels(colour) * depth + 7) / 8;
        if (rowBytes * height > MaxPixelBytes)
            return "is " + width + "x" + height + " pixels, far larger than a window icon needs; scale it down";
        var pixels = Inflate(compressed.ToArray(), out var inflateProblem);
        if (pixels == null)
            return "does not decode: its image data " + inflateProblem;
        var filterProblem = CheckRows(pixels, width, height, Channels(colour) * depth, interlace == 1);
        if (filterProblem.Length > 0)
            return "does not decode: " + filterProblem;

        // A tRNS chunk adds alpha to RGB and palette pixels, so these come out as RGBA; grey with
        // tRNS comes out as two channels and is refused.
        var rgba = colour == 6 || (transparency && (colour == 2 || colour == 3));
        if (!rgba)
        {
            var what = colour == 0 ? (transparency ? "grey with alpha" : "grey")
                : colour == 4 ? "grey with alpha"
                : colour == 2 ? "RGB without alpha"
                : "palette colours without transparency";
            return "decodes to " + what + " pixels, and the window takes only RGBA pixels (8 bits each) for its icon; save it as an RGBA PNG (colour type 6, often called PNG-32)";
        }
        return "";
    }

    /// <summary>
    /// Needs at least eight bytes; Problem tests the length first.
    /// </summary>
    private static bool StartsWithSignature(byte[] png)
    {
        for (var i = 0; i < Signature.Length; i++)
        {
            if (png[i] != Signature[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// Big-endian, as PNG stores its numbers: 0, 0, 1, 0 is 256. A set top bit gives a negative
    /// number, which the callers refuse for lengths and sizes alike.
    /// </summary>
    private static int ReadInt(byte[] bytes, int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];

    /// <summary>
    /// Also refuses unknown colour types such as 1 or 5, so only 0, 2, 3, 4 and 6 get past the
    /// header.
    /// </summary>
    private static bool ValidDepth(int colour, int depth)
    {
        switch (colour)
        {
            case 0: return depth == 1 || depth == 2 || depth == 4 || depth == 8 || depth == 16;
            case 3: return depth == 1 || depth == 2 || depth == 4 || depth == 8;
            case 2:
            case 4:
            case 6: return depth == 8 || depth == 16;
            default: return false;
        }
    }

    /// <summary>
    /// Samples per pixel; grey and palette pixels have one, a palette pixel's being its index.
    /// </summary>
    private static int Channels(int colour) => colour == 2 ? 3 : colour == 4 ? 2 : colour == 6 ? 4 : 1;

    /// <summary>The zlib stream's bytes, or null with the reason.</summary>
    private static byte[] Inflate(byte[] zlib, out string problem)
    {
        problem = "";
        // The zlib header must name deflate (low four bits 8), be a multiple of 31 as a big-endian
        // number, and ask for no preset dictionary (bit 0x20). The common 0x78 0x9C is 30876 = 31
        // * 996.
        if (zlib.Length < 2 || (zlib[0] & 0x0F) != 8 || ((zlib[0] << 8) | zlib[1]) % 31 != 0 || (zlib[1] & 0x20) != 0)
        {
            problem = "is not a zlib stream";
            return null;
        }
        try
        {
            // DeflateStream reads bare deflate data, so the two header bytes are left out.
            using (var inflate = new DeflateStream(new MemoryStream(zlib, 2, zlib.Length - 2), CompressionMode.Decompress))
            using (var pixels = new MemoryStream())
            {
                var buffer = new byte[81920];
                int read;
                while ((read = inflate.Read(buffer, 0, buffer.Length)) > 0)
                {
                    pixels.Write(buffer, 0, read);
                    // Tested after each block, so a small file that expands enormously is stopped
                    // early. The extra 1 MiB leaves room for filter bytes, which the declared size
                    // left out.
                    if (pixels.Length > MaxPixelBytes + (1 << 20))
                    {
                        problem = "inflates past what its size can hold";
                        return null;
                    }
                }
                return pixels.ToArray();
            }
        }
        catch (InvalidDataException e)
        {
            problem = "is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Walks the filtered rows, pass by pass when interlaced: each needs its filter byte (0 to 4) and its bytes.</summary>
    private static string CheckRows(byte[] pixels, int width, int height, int bitsPerPixel, bool interlaced)
    {
        // Each entry is first column, first row, column step and row step. Interlaced images use
        // PNG's seven passes; others are a single pass over every pixel.
        int[][] passes = interlaced
            ? new[] { new[] { 0, 0, 8, 8 }, new[] { 4, 0, 8, 8 }, new[] { 0, 4, 4, 8 }, new[] { 2, 0, 4, 4 }, new[] { 0, 2, 2, 4 }, new[] { 1, 0, 2, 2 }, new[] { 0, 1, 1, 2 } }
            : new[] { new[] { 0, 0, 1, 1 } };
        long at = 0;
        foreach (var pass in passes)
        {
            // Rounds up to count the columns a pass touches: width 10 from column 4 in steps of 8
            // gives (10 - 4 + 7) / 8 = 1, width 4 gives 0.
            long columns = (width - pass[0] + pass[2] - 1) / pass[2];
            long rows = (height - pass[1] + pass[3] - 1) / pass[3];
            // An empty pass has no bytes in the stream, not even filter bytes, so at must stay
            // where it is.
            if (columns <= 0 || rows <= 0)
                continue;
            var rowBytes = (columns * bitsPerPixel + 7) / 8;
            for (long row = 0; row < rows; row++)
            {
                // The 1 is the row's filter byte, which stands before its pixels.
                if (at + 1 + rowBytes > pixels.Length)
                    return "its image data ends before its last row (" + pixels.Length + " bytes for " + width + "x" + height + " pixels)";
                if (pixels[at] > 4)
                    return "a row has filter type " + pixels[at] + ", and PNG has 0 to 4";
                at += 1 + rowBytes;
            }
        }
        return "";
    }
}
