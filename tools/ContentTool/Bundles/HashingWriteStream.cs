using System.Security.Cryptography;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// Passes writes through to an inner stream while hashing them with SHA-256, so a bundle's name
/// is known the moment its last byte is written, without reading the file back.
/// </summary>
internal sealed class HashingWriteStream : Stream
{
    private readonly Stream inner;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly ContentChunker? chunker;
    private long written;

    /// <param name="chunker">Also cuts what is written into chunks, when given.</param>
    public HashingWriteStream(Stream inner, ContentChunker? chunker = null)
    {
        this.inner = inner;
        this.chunker = chunker;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => written;

    public override long Position
    {
        get => written;
        set => throw new NotSupportedException();
    }

    /// <summary>Lower-case hex SHA-256 of every byte written; call once, after the last write.</summary>
    public string FinishHash() => Convert.ToHexStringLower(hash.GetHashAndReset());

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        hash.AppendData(buffer);
        chunker?.Append(buffer);
        inner.Write(buffer);
        written += buffer.Length;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Cutting runs beside hashing and writing, on another core; it ends before the caller may reuse the buffer.
        var chunking = chunker is null ? Task.CompletedTask : Task.Run(() => chunker.Append(buffer.Span), CancellationToken.None);
        try
        {
            hash.AppendData(buffer.Span);
            await inner.WriteAsync(buffer, cancellationToken);
        }
        finally
        {
            await chunking;
        }
        written += buffer.Length;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            hash.Dispose();
        base.Dispose(disposing);
    }
}
