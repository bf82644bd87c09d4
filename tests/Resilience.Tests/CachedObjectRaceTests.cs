using System.Buffers.Binary;
using System.IO.Hashing;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A cached bundle rewritten in place by another local process while the shell reads it, with the
/// same length and an entry of the same CRC-32: whatever the moment, the shell hands out the bytes
/// that were hashed or refuses the read, never the rewritten ones.
/// </summary>
public sealed class CachedObjectRaceTests
{
    /// <summary>
    /// Reads after which the file shows its other bytes: at the first rewind, or once every byte has
    /// been read; or the rewritten bytes shown to the reading of the entry only, and the genuine ones
    /// again to a pass over the whole file, which hashes right.
    /// </summary>
    public static TheoryData<string> Moments => new() { "first rewind", "after a whole pass", "rewritten for the read only" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_bundle_rewritten_while_it_is_read_never_gives_out_the_new_bytes(string moment)
    {
        var genuine = WithFixedCrc(SignedContent.Seeded(300_000, 1));
        var rewritten = WithFixedCrc(SignedContent.Seeded(300_000, 2));
        Assert.Equal(Crc32.HashToUInt32(genuine), Crc32.HashToUInt32(rewritten));
        var bundle = Bundle.Of("game", [("Assembly-CSharp.dll", genuine)]);
        var other = Bundle.ZipOf([("Assembly-CSharp.dll", rewritten)]);
        Assert.Equal(bundle.Zip.Length, other.Length);
        var readOnly = moment == "rewritten for the read only";
        using var file = new ShiftingStream(readOnly ? other : bundle.Zip, readOnly ? bundle.Zip : other, moment == "first rewind", shiftAtWholePass: readOnly);

        byte[]? read = null;
        ContentException? refused = null;
        try
        {
            read = BundleReader.ReadEntry(file, "the test's bundle", new BundleRef(bundle.Id, bundle.Sha256, bundle.Zip.Length, bundle.Url), "Assembly-CSharp.dll", 1024 * 1024);
        }
        catch (ContentException e)
        {
            refused = e;
        }

        Assert.True(file.Shifted, "The file never showed its other bytes: the case proves nothing.");
        if (refused is not null)
            Assert.True(refused.ObjectChanged, refused.Message);
        else
            Assert.Equal(genuine, read);
    }

    /// <summary>The bytes followed by their own CRC-32: every such message has the same CRC-32.</summary>
    private static byte[] WithFixedCrc(byte[] bytes)
    {
        var result = new byte[bytes.Length + 4];
        bytes.CopyTo(result, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(bytes.Length), Crc32.HashToUInt32(bytes));
        return result;
    }

    /// <summary>Shows the first bytes until the moment comes, then the second: a rewrite in place, at an exact point.</summary>
    private sealed class ShiftingStream(byte[] first, byte[] second, bool atFirstRewind, bool shiftAtWholePass = false) : MemoryStream(first.ToArray())
    {
        private long furthest;

        public bool Shifted { get; private set; }

        public override long Position
        {
            get => base.Position;
            set
            {
                if (atFirstRewind && value < base.Position)
                    Shift();
                base.Position = value;
            }
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            var before = base.Position;
            var after = base.Seek(offset, loc);
            if (atFirstRewind && after < before)
                Shift();
            return after;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The entry's reading asks for a few bytes at the file's start; a pass over the whole file asks for all of them at once.
            if (shiftAtWholePass && base.Position == 0 && count >= Length)
                Shift();
            var read = base.Read(buffer, offset, count);
            furthest = Math.Max(furthest, base.Position);
            if (!atFirstRewind && !shiftAtWholePass && furthest == Length)
                Shift();
            return read;
        }

        public override int Read(Span<byte> buffer)
        {
            var bytes = new byte[buffer.Length];
            var read = Read(bytes, 0, bytes.Length);
            bytes.AsSpan(0, read).CopyTo(buffer);
            return read;
        }

        private void Shift()
        {
            if (Shifted)
                return;
            Shifted = true;
            var at = base.Position;
            base.Position = 0;
            base.Write(second);
            base.Position = at;
        }
    }
}
