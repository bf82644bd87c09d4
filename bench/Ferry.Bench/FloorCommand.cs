using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ferry.Content;

namespace Ferry.Bench;

/// <summary>
/// What this machine allows at best, with nothing of Ferry's in the way: the limits that the
/// download and start figures meet.
/// <list type="bullet">
/// <item><c>files</c>: N files of B bytes made durable in a fresh folder by T threads with the cache's own
/// file calls, as it commits small bundles: each written to a file without a name where the system
/// has them, one sync of the file system, then each named, and the folder fsynced once (elsewhere
/// each file is fsynced under its name); no network, no hash. Prints seconds.</item>
/// <item><c>touch</c>: the first write to each 4 KiB page of a fresh 64 MiB block against a second pass
/// over the same memory. Prints microseconds per page, first and again.</item>
/// </list>
/// </summary>
internal static class FloorCommand
{
    private const int PageBytes = 4096;

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["files", "--count", var count, "--bytes", var bytes, "--threads", var threads, "--dir", var dir]:
                return Files(int.Parse(count, CultureInfo.InvariantCulture), int.Parse(bytes, CultureInfo.InvariantCulture), int.Parse(threads, CultureInfo.InvariantCulture), dir);
            case ["touch"]:
                return Touch();
            default:
                Console.Error.WriteLine("ferry-bench floor: needs 'files --count N --bytes B --threads T --dir DIR' or 'touch'");
                return 2;
        }
    }

    private static int Files(int count, int bytes, int threads, string dir)
    {
        if (count < 1 || bytes < 0 || threads < 1)
        {
            Console.Error.WriteLine("ferry-bench floor files: --count and --threads must be at least 1, --bytes at least 0");
            return 2;
        }
        Directory.CreateDirectory(dir);
        var body = new byte[bytes];
        Random.Shared.NextBytes(body);
        var unnamed = new Microsoft.Win32.SafeHandles.SafeFileHandle?[count];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, part =>
        {
            for (var i = part; i < count; i += threads)
            {
                var path = Path.Combine(dir, i.ToString("D64", CultureInfo.InvariantCulture));
                unnamed[i] = FolderSync.SyncsFilesTogether ? CacheFiles.CreateUnnamed(dir) : null;
                if (unnamed[i] is { } file)
                {
                    RandomAccess.Write(file, body, 0);
                    continue;
                }
                using var named = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
                RandomAccess.Write(named, body, 0);
                RandomAccess.FlushToDisk(named);
            }
        });
        if (unnamed.Any(f => f is not null))
            CacheFiles.SyncFileSystem(dir);
        for (var i = 0; i < count; i++)
        {
            if (unnamed[i] is not { } file)
                continue;
            CacheFiles.NameUnnamed(file, Path.Combine(dir, i.ToString("D64", CultureInfo.InvariantCulture)));
            file.Dispose();
        }
        CacheFiles.SyncFolder(dir);
        Console.WriteLine(clock.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    private static unsafe int Touch()
    {
        const int Bytes = 64 * 1024 * 1024;
        var block = (byte*)NativeMemory.Alloc(Bytes);
        try
        {
            var clock = Stopwatch.StartNew();
            for (var at = 0; at < Bytes; at += PageBytes)
                block[at] = 1;
            var first = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (var at = 0; at < Bytes; at += PageBytes)
                block[at] = 2;
            var again = clock.Elapsed.TotalMilliseconds;
            const double Pages = Bytes / PageBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{first * 1000 / Pages:F3}\t{again * 1000 / Pages:F3}"));
            return 0;
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
