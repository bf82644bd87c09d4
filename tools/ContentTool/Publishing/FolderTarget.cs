namespace Ferry.ContentTool.Publishing;

/// <summary>
/// A folder as a publish target, for a static server such as nginx in front of it. Each object is
/// written under a hidden temporary name, flushed to disk and renamed into place, so a server
/// never serves part of a file. Headers are the server's business (see the README).
/// </summary>
public sealed class FolderTarget : IPublishTarget
{
    private readonly string root;

    public FolderTarget(string folder)
    {
        // Made absolute once, so a later change of the working directory does not move the target.
        // Name keeps the folder as it was given, for messages.
        root = Path.GetFullPath(folder);
        Name = folder;
    }

    public string Name { get; }

    public Task<long?> LengthAsync(string path, CancellationToken cancellationToken)
    {
        // FileInfo.Exists is false for a directory too, so a folder at this path gives null, not a
        // length.
        var info = new FileInfo(Full(path));
        return Task.FromResult(info.Exists ? info.Length : (long?)null);
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/>: a file that says it is longer is refused before a
    /// byte of it is read, and one that grows while it is read is refused at the bound, so a huge
    /// object at the target costs no more memory than the bound.
    /// </summary>
    public async Task<byte[]?> ReadAsync(string path, long maxBytes, CancellationToken cancellationToken)
    {
        try
        {
            await using var file = new FileStream(Full(path), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var length = file.Length;
            if (length > maxBytes)
                throw TooLarge(path, length, maxBytes);
            var bytes = new byte[length];
            await file.ReadExactlyAsync(bytes, cancellationToken);
            if (await file.ReadAsync(new byte[1], cancellationToken) > 0)
                throw TooLarge(path, null, maxBytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (EndOfStreamException e)
        {
            throw new ToolException($"{Name}: cannot read {path}: it was cut short while it was read", e, ToolFailure.Transient);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{Name}: cannot read {path}: {e.Message}", e);
        }
    }

    private ToolException TooLarge(string path, long? length, long maxBytes) =>
        new($"{Name}/{path}: {(length is { } known ? $"{known} bytes ({Sizes.Format(known)})" : "longer than it was when opened")}, more than the {maxBytes} bytes ({Sizes.Format(maxBytes)}) a shell takes; refusing to read it", new InvalidDataException(path), ToolFailure.TooLarge);

    public Task UploadAsync(string path, string localFile, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken) =>
        PlaceCopyAsync(path, localFile, progress, cancellationToken);

    public Task WriteAsync(string path, byte[] bytes, ObjectHeaders headers, CancellationToken cancellationToken) =>
        PlaceAsync(path, file => file.WriteAsync(bytes, cancellationToken).AsTask(), cancellationToken);

    /// <summary>
    /// Both paths resolve against this root. The bytes are streamed into a new file, and no
    /// progress is reported.
    /// </summary>
    public Task CopyAsync(string from, string to, ObjectHeaders? headers, CancellationToken cancellationToken) =>
        PlaceCopyAsync(to, Full(from), null, cancellationToken);

    private Task PlaceCopyAsync(string path, string localFile, IProgress<long>? progress, CancellationToken cancellationToken) =>
        PlaceAsync(path, async file =>
        {
            await using var source = new FileStream(localFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var buffer = new byte[1 << 20];
            long sent = 0;
            int read;
            while ((read = await source.ReadAsync(buffer, cancellationToken)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
                sent += read;
                // Reports the running total, not the size of the last block: a file of 2,621,440
                // bytes gives 1,048,576, then 2,097,152, then 2,621,440 when each read fills the
                // buffer.
                progress?.Report(sent);
            }
        }, cancellationToken);

    public Task<IReadOnlyList<string>> ListAsync(string folder, CancellationToken cancellationToken)
    {
        var full = Full(folder);
        // A folder that does not exist yet lists as empty. Names with a leading dot are left out,
        // which hides the ".part" files of writes in progress. Subfolders are not searched, and
        // ordinal sorting makes the order independent of the file system and culture.
        IReadOnlyList<string> found = Directory.Exists(full)
            ? Directory.EnumerateFiles(full)
                .Select(Path.GetFileName)
                .Where(name => !name!.StartsWith('.'))
                .Select(name => $"{folder}/{name}")
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
        return Task.FromResult(found);
    }

    /// <summary>Deletes the file itself, which may be a link; never through a linked folder on the way to it.</summary>
    public Task DeleteAsync(string path, CancellationToken cancellationToken)
    {
        if (LinkOnPath(path) is { } link)
            throw new ToolException($"{Name}: not deleting {path}: {link} is a link to {LinkTarget(link)}, and what it leads to is not this target's");
        try
        {
            File.Delete(Full(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{Name}: cannot delete {path}: {e.Message}", e);
        }

        return Task.CompletedTask;
    }

    public string? LinkOnPath(string path)
    {
        var segments = path.Split('/');
        var walked = root;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            walked = Path.Combine(walked, segments[i]);
            var folder = new DirectoryInfo(walked);
            if (folder.LinkTarget is not null || (folder.Exists && folder.Attributes.HasFlag(FileAttributes.ReparsePoint)))
                return string.Join('/', segments[..(i + 1)]);
            if (!folder.Exists)
                return null;
        }

        return null;
    }

    private string LinkTarget(string link) => new DirectoryInfo(Full(link)).LinkTarget ?? "another place";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private async Task PlaceAsync(string path, Func<FileStream, Task> write, CancellationToken cancellationToken)
    {
        var full = Full(path);
        var folder = Path.GetDirectoryName(full)!;
        // The temporary file sits in the destination folder so that the final move is a rename
        // within one file system, not a copy. The GUID keeps simultaneous writers of the same path
        // apart.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
        try
        {
            Directory.CreateDirectory(folder);
            // The block closes the file before the move; it is opened with FileShare.None, and
            // Windows would refuse to rename it while open.
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
            {
                await write(file);
                await file.FlushAsync(cancellationToken);
                // FlushAsync only hands the data to the operating system. This call forces it to
                // disk before the rename, so that after a crash the final name does not stand for
                // unwritten content.
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temporary);
            throw new ToolException($"{Name}: cannot write {path}: {e.Message}", e);
        }
        catch
        {
            // Cancellation and other exceptions keep their type for the caller; only the partial
            // file is removed.
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Paths come from this tool and from catalogues it verified, whose URLs hold no '..' or absolute part.</summary>
    private string Full(string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
}
