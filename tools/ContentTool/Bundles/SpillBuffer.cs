/*
 * Takes written bytes in order, first into rented 64 KiB chunks and then, once a write would pass
 * the memory limit, into a temporary file that holds everything from the first byte on. The length
 * field drives the in-memory layout: it gives the fill of the last chunk and tells the copying
 * loops where the data ends. Callers write, then call CopyContentToAsync for the content, since
 * Read and Seek throw, and finally dispose to give back the chunks or delete the file.
 */
using System.Buffers;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// A write-then-read buffer that keeps small data in memory and moves to a temporary file
/// (deleted on dispose) once it outgrows <see cref="MemoryLimit"/>, so that compressing a large
/// source never holds it whole in memory. Memory comes in pooled chunks: thousands of entries in
/// one build must not each leave a large buffer behind for the collector.
/// </summary>
internal sealed class SpillBuffer : Stream
{
    public const int MemoryLimit = 1 << 20;

    private const int ChunkSize = 1 << 16;

    private readonly string spillFolder;
    private readonly List<byte[]> chunks = [];
    private long length;
    private FileStream? file;

    public SpillBuffer(string spillFolder) => this.spillFolder = spillFolder;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => length;

    public override long Position
    {
        get => length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Checked before anything is stored, so one write never straddles memory and file. Exactly
        // 1,048,576 bytes still stay in memory; one more moves them all.
        if (file is null && length + buffer.Length > MemoryLimit)
            MoveToFile();

        if (file is not null)
        {
            file.Write(buffer);
            length += buffer.Length;
            return;
        }

        while (buffer.Length > 0)
        {
            // A remainder of 0 means no chunk yet or a full last one. Writing 100,000 bytes to an
            // empty buffer fills one chunk with 65,536 and puts 34,464 in a second, where the next
            // write continues.
            var used = (int)(length % ChunkSize);
            if (used == 0)
                chunks.Add(ArrayPool<byte>.Shared.Rent(ChunkSize));
            // Bounded by ChunkSize, not by the array's length, because the pool may hand out a
            // larger array than asked for.
            var take = Math.Min(ChunkSize - used, buffer.Length);
            buffer[..take].CopyTo(chunks[^1].AsSpan(used));
            buffer = buffer[take..];
            length += take;
        }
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
        if (file is null)
        {
            var left = length;
            foreach (var chunk in chunks)
            {
                var used = (int)Math.Min(ChunkSize, left);
                await destination.WriteAsync(chunk.AsMemory(0, used), cancellationToken);
                left -= used;
            }

            return;
        }

        // Writing left the position at the end, so it is rewound first; a completed copy leaves it
        // at the end again.
        file.Position = 0;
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
            ReturnChunks();
            file?.Dispose();
        }

        base.Dispose(disposing);
    }

    private void MoveToFile()
    {
        file = new FileStream(
            Path.Combine(spillFolder, $".spill-{Guid.NewGuid():N}.tmp"),
            FileMode.CreateNew,
            FileAccess.ReadWrite,
            FileShare.None,
            ChunkSize,
            FileOptions.DeleteOnClose);
        // The length stays as it is, since the same bytes only change place, and the file's
        // position ends up there, ready for the write that caused the move.
        var left = length;
        foreach (var chunk in chunks)
        {
            var used = (int)Math.Min(ChunkSize, left);
            file.Write(chunk, 0, used);
            left -= used;
        }

        ReturnChunks();
    }

    private void ReturnChunks()
    {
        foreach (var chunk in chunks)
            ArrayPool<byte>.Shared.Return(chunk);
        // Emptying the list keeps a later Dispose from returning the same arrays to the pool
        // twice.
        chunks.Clear();
    }
}
