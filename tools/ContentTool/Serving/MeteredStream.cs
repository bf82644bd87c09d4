namespace Ferry.ContentTool.Serving;

/// <summary>
/// A write-only pass-through that counts what is written and, with a rate, holds each write back
/// until the bytes so far are due at that rate, measured from the first write, so the delays do
/// not add up to drift. Large writes are cut into pieces of about a twentieth of a second.
/// </summary>
internal sealed class MeteredStream(Stream inner, long? bytesPerSecond, TimeProvider time) : Stream
{
    private const int MaxPiece = 1 << 16;

    private long start;

    public long BytesWritten { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => BytesWritten;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (bytesPerSecond is not { } rate)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            BytesWritten += buffer.Length;
            return;
        }

        if (BytesWritten == 0)
            start = time.GetTimestamp();
        var piece = (int)Math.Clamp(rate / 20, 1, MaxPiece);
        while (!buffer.IsEmpty)
        {
            var now = buffer[..Math.Min(piece, buffer.Length)];
            await inner.WriteAsync(now, cancellationToken);
            await inner.FlushAsync(cancellationToken);
            BytesWritten += now.Length;
            buffer = buffer[now.Length..];
            var due = TimeSpan.FromSeconds((double)BytesWritten / rate) - time.GetElapsedTime(start);
            if (due > TimeSpan.Zero)
                await Task.Delay(due, time, cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("response bodies are written asynchronously");

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
