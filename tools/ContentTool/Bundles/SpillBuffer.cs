namespace Ferry.ContentTool.Bundles;

/// <summary>
/// A write-then-read buffer that keeps small data in memory and moves to a temporary file
/// (deleted on dispose) once it outgrows <see cref="MemoryLimit"/>, so that compressing a large
/// source never holds it whole in memory.
/// </summary>
internal sealed class SpillBuffer : Stream
{
    public const int MemoryLimit = 1 << 20;

    private readonly string spillFolder;
    private MemoryStream? memory = new();
    private FileStream? file;

    public SpillBuffer(string spillFolder) => this.spillFolder = spillFolder;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => memory?.Length ?? file!.Length;

    public override long Position
    {
        get => Length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (memory is not null && memory.Length + buffer.Length > MemoryLimit)
        {
            file = new FileStream(
                Path.Combine(spillFolder, $".spill-{Guid.NewGuid():N}.tmp"),
                FileMode.CreateNew,
                FileAccess.ReadWrite,
                FileShare.None,
                1 << 16,
                FileOptions.DeleteOnClose);
            memory.Position = 0;
            memory.CopyTo(file);
            memory = null;
        }

        if (memory is not null)
            memory.Write(buffer);
        else
            file!.Write(buffer);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Write(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    /// <summary>Copies everything written so far to <paramref name="destination"/>.</summary>
    public async Task CopyContentToAsync(Stream destination, CancellationToken cancellationToken)
    {
        if (memory is not null)
        {
            await destination.WriteAsync(memory.GetBuffer().AsMemory(0, (int)memory.Length), cancellationToken);
            return;
        }

        file!.Position = 0;
        await file.CopyToAsync(destination, 1 << 17, cancellationToken);
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            memory?.Dispose();
            file?.Dispose();
        }

        base.Dispose(disposing);
    }
}
