using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ferry.ContentTool.Bundles;

/// <summary>
/// Files a build wrote and named without waiting for the disk, made durable together once the
/// last is written and before a catalogue names them. Waiting for the disk file by file costs a
/// layout of many small bundles most of its build time; one flush of the whole file system
/// (Linux's syncfs) or the files' flushes side by side cost the same once.
/// </summary>
internal sealed class DeferredFlush
{
    private readonly ConcurrentQueue<string> files = new();

    public void Add(string path) => files.Enqueue(path);

    /// <summary>Returns once every file added is on disk, with its name; throws when the system reports a write it could not complete.</summary>
    public void FlushAll(int parallelism, CancellationToken cancellationToken)
    {
        if (!files.TryPeek(out var any))
            return;
        if (OperatingSystem.IsLinux())
        {
            // One call flushes the data and the folder entries of every file on the same file
            // system as the one opened, and reports an earlier write-back failure among them.
            using var handle = File.OpenHandle(any, FileMode.Open, FileAccess.Read);
            if (SyncFileSystem((int)handle.DangerousGetHandle()) == 0)
                return;
            var error = Marshal.GetLastPInvokeError();
            throw new IOException($"flushing the bundles of {Path.GetDirectoryName(any)} to disk failed: {Marshal.GetPInvokeErrorMessage(error)} (error {error})");
        }

        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = parallelism, CancellationToken = cancellationToken }, FlushFile);
    }

    /// <summary>Flushes one file's data to disk.</summary>
    public static void FlushFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
        file.Flush(flushToDisk: true);
    }

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFileSystem(int fd);
}
