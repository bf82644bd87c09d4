using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ferry.Bench;

/// <summary>
/// What this machine allows at best, with nothing of Ferry's in the way: the limits that the
/// download and start figures meet.
/// <list type="bullet">
/// <item><c>files</c>: N files of B bytes made durable in a fresh folder by T threads, each one written
/// as a file without a name (O_TMPFILE, where the system has it), fsynced and then named (linkat), as
/// Ferry commits a small bundle, and the folder fsynced once; no network, no hash. Prints seconds.</item>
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
            Console.Error.WriteLine("ferry-bench floor files: --count and --threads must be at least 1");
            return 2;
        }
        Directory.CreateDirectory(dir);
        var body = new byte[bytes];
        Random.Shared.NextBytes(body);
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, part =>
        {
            for (var i = part; i < count; i += threads)
            {
                var path = Path.Combine(dir, i.ToString("D64", CultureInfo.InvariantCulture));
                using var unnamed = Unnamed(dir);
                using var file = unnamed ?? File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
                RandomAccess.Write(file, body, 0);
                RandomAccess.FlushToDisk(file);
                if (unnamed is not null && Linkat((int)unnamed.DangerousGetHandle(), "", AtFdCwd, path, AtEmptyPath) != 0)
                    throw new IOException($"cannot name {path} (error {Marshal.GetLastPInvokeError()})");
            }
        });
        SyncFolder(dir);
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

    /// <summary>A file without a name in <paramref name="dir"/>, or null where the system has none.</summary>
    private static Microsoft.Win32.SafeHandles.SafeFileHandle? Unnamed(string dir)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var flags = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 0x410000,
            Architecture.Arm64 => 0x404000,
            _ => 0,
        };
        if (flags == 0)
            return null;
        var descriptor = OpenWithMode(dir + "\0", flags | WriteOnly | CloseOnExec, 0x180);
        return descriptor < 0 ? null : new Microsoft.Win32.SafeHandles.SafeFileHandle(descriptor, ownsHandle: true);
    }

    private static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
            return;
        var descriptor = Open(dir + "\0", 0);
        if (descriptor < 0)
            throw new IOException($"cannot open {dir} to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(descriptor) != 0)
                throw new IOException($"cannot sync {dir} (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    private const int WriteOnly = 1;
    private const int CloseOnExec = 0x80000;
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenWithMode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", EntryPoint = "linkat", SetLastError = true)]
    private static extern int Linkat(int fromFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int toFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int descriptor);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int descriptor);
}
