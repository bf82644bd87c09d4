using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ferry.Content;

/// <summary>
/// Opens the files the cache writes so that a link planted in the cache never leads a write out of
/// it: a file is written only when the open handle is the file at its path (not a link's target)
/// and that file has no other name. New files are created exclusively after whatever held the name
/// was unlinked; exclusive creation does not follow a link. Folders the cache creates are private
/// to the user on Unix.
/// </summary>
internal static class CacheFiles
{
    /// <summary>Whether /proc shows this process's open files, through which an unnamed file is named.</summary>
    private static readonly Lazy<bool> ProcessFilesShown = new(() => Directory.Exists("/proc/self/fd"));

    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="folder"/> and any missing parents, private to the user; an existing folder keeps its mode.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Parents first, so that each folder made here gets the mode, not only the last one.
        if (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)) is { Length: > 0 } parent)
            CreateFolder(parent);
        Directory.CreateDirectory(folder, PrivateFolder);
    }

    /// <summary>
    /// Refuses a folder of the cache that is a link (or a junction) or a file: whatever it leads to
    /// is not the cache's, and nothing in it is read, written or deleted. A folder not there yet passes.
    /// </summary>
    /// <exception cref="ContentException">Of kind <see cref="ContentFailureKind.CacheRefused"/>, naming the folder.</exception>
    public static void RefuseForeignFolder(DirectoryInfo folder)
    {
        string? found = null;
        if (folder.LinkTarget is { } target)
            found = $"is a link to {target}";
        else if (!folder.Exists && File.Exists(folder.FullName))
            found = "is a file, not a folder";
        if (found is null)
            return;
        throw new ContentException(
            ContentFailureKind.CacheRefused,
            $"The cache folder {folder.FullName} {found}, which the cache did not make; it is not used, so that nothing outside the cache is read or deleted. Move it away (the cache then makes a folder of its own there) and start again.")
        {
            Folder = folder.FullName,
        };
    }

    /// <summary>
    /// Opens the existing file at <paramref name="path"/> only if it is a plain file. A FIFO, a
    /// device, a socket or a folder in its place is refused: opening a FIFO would block until
    /// another process opened its other end. On Linux the file is first opened without blocking and
    /// checked, then opened again through that descriptor, so that nothing swapped in between is met.
    /// </summary>
    /// <exception cref="ContentException">Of kind <see cref="ContentFailureKind.CacheRefused"/>: not a plain file.</exception>
    public static SafeFileHandle OpenPlainFile(string path, FileAccess access, FileShare share)
    {
        if (!OperatingSystem.IsLinux() || !ProcessFilesShown.Value)
        {
            if (Directory.Exists(path))
                throw NotPlain(path, "folder");
            return File.OpenHandle(path, FileMode.Open, access, share);
        }
        var descriptor = Open(NulTerminated(path), LinuxReadOnly | LinuxNonBlocking | LinuxCloseOnExec);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error == NoSuchFile)
                throw new FileNotFoundException($"There is no file {path}.", path);
            if (error is 1 or 13)
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied (error {error}).");
            throw new IOException($"The cache file {path} could not be opened (error {error}).", error);
        }
        try
        {
            Span<byte> empty = [0];
            Span<byte> buffer = stackalloc byte[256];
            if (StatxAt(descriptor, ref empty[0], AtEmptyPath, StatxBasic, ref buffer[0]) != 0)
                throw new IOException($"The cache file {path} could not be examined (error {Marshal.GetLastPInvokeError()}).", Marshal.GetLastPInvokeError());
            var type = BitConverter.ToUInt16(buffer[28..]) & FileTypeMask;
            if (type != FileTypeRegular)
                throw NotPlain(path, type switch { FileTypeDirectory => "folder", FileTypeFifo => "FIFO", FileTypeSocket => "socket", _ => "device" });
            return File.OpenHandle($"/proc/self/fd/{descriptor}", FileMode.Open, access, share);
        }
        finally
        {
            _ = CloseDescriptor(descriptor);
        }
    }

    private static ContentException NotPlain(string path, string found) =>
        new(ContentFailureKind.CacheRefused, $"The cache file {path} is a {found}, not a plain file; the cache does not use it. Move it away (the cache then makes a file of its own there) and start again.")
        {
            Folder = Path.GetDirectoryName(path),
        };

    /// <summary>A new, empty file at <paramref name="path"/>, replacing whatever had the name (a link is removed, not followed).</summary>
    public static SafeFileHandle CreateNew(string path, FileAccess access = FileAccess.ReadWrite, FileShare share = FileShare.None)
    {
        SafeFileHandle file;
        try
        {
            // Most names are free: created at once, without an unlink first.
            file = File.OpenHandle(path, FileMode.CreateNew, access, share);
        }
        catch (IOException)
        {
            File.Delete(path);
            file = File.OpenHandle(path, FileMode.CreateNew, access, share);
        }
        return Checked(file, path);
    }

    /// <summary>
    /// The existing file at <paramref name="path"/> for writing, or null when there is none or it is
    /// not safe to write: a link, or a file with other names. The caller then starts with <see cref="CreateNew"/>.
    /// </summary>
    public static SafeFileHandle? OpenExisting(string path, FileMode mode = FileMode.Open, FileAccess access = FileAccess.ReadWrite, FileShare share = FileShare.None)
    {
        if (new FileInfo(path).LinkTarget is not null)
            return null;
        SafeFileHandle file;
        try
        {
#pragma warning disable CA2000 // The handle is returned to the caller, or disposed below when it is not the file asked for.
            file = File.OpenHandle(path, mode, access, share);
#pragma warning restore CA2000
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        if (IsOnlyName(file, path))
            return file;
        file.Dispose();
        return null;
    }

    /// <summary>True when the handle is the very file at <paramref name="path"/> and that file has one name.</summary>
    public static bool IsOnlyName(SafeFileHandle file, string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var opened = LinuxStat(file, null);
            var named = LinuxStat(null, path);
            return opened is { } a && named is { } b && a == b && a.Links == 1;
        }
        if (OperatingSystem.IsWindows())
            return new FileInfo(path).LinkTarget is null && WindowsLinks(file) == 1;
        // Elsewhere only links by name can be seen.
        return new FileInfo(path).LinkTarget is null;
    }

    /// <summary>
    /// Makes the entries of <paramref name="folder"/> durable (the names renamed into it): an fsync of
    /// the folder on Unix. On Windows the file system journals names itself and there is nothing to do.
    /// </summary>
    /// <exception cref="IOException">The folder could not be opened or synced; its error number is the result code.</exception>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        var flags = OperatingSystem.IsLinux() ? LinuxCloseOnExec : OperatingSystem.IsMacOS() ? MacCloseOnExec : 0;
        var descriptor = Open(NulTerminated(folder), flags);
        if (descriptor < 0)
            throw new IOException($"The cache folder {folder} could not be opened to make its entries durable (error {Marshal.GetLastPInvokeError()}).", Marshal.GetLastPInvokeError());
        try
        {
            if (Fsync(descriptor) != 0)
                throw new IOException($"The entries of the cache folder {folder} could not be made durable (error {Marshal.GetLastPInvokeError()}).", Marshal.GetLastPInvokeError());
        }
        finally
        {
            _ = CloseDescriptor(descriptor);
        }
    }

    /// <summary>
    /// Asks the system to start writing a range of <paramref name="file"/> to disk now, without
    /// waiting for it: on Linux, sync_file_range. Only a head start; what is durable is still what an
    /// fsync has flushed. False where it cannot be asked for or was refused.
    /// </summary>
    public static bool StartWriteback(SafeFileHandle file, long offset, long count)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return SyncFileRange((int)file.DangerousGetHandle(), offset, count, SyncFileRangeWrite) == 0;
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    /// <summary>
    /// Makes every file written to the file system that holds <paramref name="folder"/> durable, its
    /// bytes and its names, in one call: syncfs on Linux. Only where <see cref="FolderSync.SyncsFilesTogether"/>.
    /// </summary>
    /// <exception cref="IOException">The folder could not be opened or its file system synced; its error number is the result code.</exception>
    public static void SyncFileSystem(string folder)
    {
        var descriptor = Open(NulTerminated(folder), LinuxDirectory | LinuxCloseOnExec);
        if (descriptor < 0)
            throw new IOException($"The cache folder {folder} could not be opened to make its files durable (error {Marshal.GetLastPInvokeError()}).", Marshal.GetLastPInvokeError());
        try
        {
            if (SyncFs(descriptor) != 0)
                throw new IOException($"The files written to the cache folder {folder} could not be made durable (error {Marshal.GetLastPInvokeError()}).", Marshal.GetLastPInvokeError());
        }
        finally
        {
            _ = CloseDescriptor(descriptor);
        }
    }

    /// <summary>
    /// A new, empty file in <paramref name="folder"/> that has no name yet (O_TMPFILE on Linux), for
    /// <see cref="NameUnnamed"/> to name once it is complete; it vanishes with the process if that
    /// dies first. Null where the system or the file system has no such files.
    /// </summary>
    public static SafeFileHandle? CreateUnnamed(string folder)
    {
        if (!OperatingSystem.IsLinux() || !ProcessFilesShown.Value)
            return null;
        int unnamed;
        switch (RuntimeInformation.ProcessArchitecture)
        {
            case Architecture.X64:
                unnamed = 0x410000;
                break;
            case Architecture.Arm64:
                unnamed = 0x404000;
                break;
            default:
                return null;
        }
        var descriptor = OpenWithMode(NulTerminated(folder), unnamed | ReadWrite | LinuxCloseOnExec, UserReadWrite);
        // Refused (an older kernel, a file system without them, no space for an inode): a named file instead.
        return descriptor < 0 ? null : new SafeFileHandle((IntPtr)descriptor, ownsHandle: true);
    }

    /// <summary>
    /// Gives a file from <see cref="CreateUnnamed"/> the name <paramref name="path"/>, replacing a file
    /// that had it. A name in a folder is durable only once the folder is synced.
    /// </summary>
    /// <exception cref="IOException">It could not be named; its error number is the result code.</exception>
    public static void NameUnnamed(SafeFileHandle file, string path)
    {
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            var source = NulTerminated($"/proc/self/fd/{(int)file.DangerousGetHandle()}");
            for (var attempt = 0; ; attempt++)
            {
                if (Linkat(AtFdCwd, source, AtFdCwd, NulTerminated(path), AtSymlinkFollow) == 0)
                    return;
                var error = Marshal.GetLastPInvokeError();
                if (error != FileExists || attempt > 0)
                    throw new IOException($"The new file for {path} could not be given its name (error {error}).", error);
                File.Delete(path);
            }
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    private static SafeFileHandle Checked(SafeFileHandle file, string path)
    {
        if (IsOnlyName(file, path))
            return file;
        file.Dispose();
        throw new ContentException($"The cache file {path} was linked to another file while it was being created; it is not written.");
    }

    /// <summary>
    /// A folder opened for looking up its files by name, many at a time from several threads; on
    /// Linux a descriptor, elsewhere only the path. Each look-up reads a link itself, not what it
    /// names, as <see cref="FileInfo"/> does and, on Linux, takes one statx call and allocates nothing.
    /// </summary>
    public sealed class FolderStats : IDisposable
    {
        private readonly string folder;
        private int descriptor = -1;

        public FolderStats(string folder)
        {
            this.folder = folder;
            if (OperatingSystem.IsLinux())
                descriptor = Open(NulTerminated(folder), LinuxDirectory | LinuxCloseOnExec);
        }

        /// <summary>
        /// The length and write time (UTC ticks) of the file named <paramref name="name"/>, as
        /// <see cref="FileInfo"/> reads them; length -1 when nothing but a folder is there.
        /// </summary>
        public (long Length, long WrittenTicks) Of(string name)
        {
            if (descriptor < 0 || name.Length > MaxStatName)
            {
                var info = new FileInfo(Path.Combine(folder, name));
                return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1, 0);
            }
            Span<byte> path = stackalloc byte[MaxStatName * 3 + 1];
            var written = System.Text.Encoding.UTF8.GetBytes(name, path);
            path[written] = 0;
            Span<byte> buffer = stackalloc byte[256];
            if (StatxAt(descriptor, ref path[0], AtSymlinkNoFollow, StatxBasic, ref buffer[0]) != 0)
                return (-1, 0);
            var mode = BitConverter.ToUInt16(buffer[28..]);
            if ((mode & FileTypeMask) == FileTypeDirectory)
                return (-1, 0);
            var length = BitConverter.ToInt64(buffer[40..]);
            // The write time as the framework reads it: whole seconds since 1970 and 100 ns ticks of the rest.
            var seconds = BitConverter.ToInt64(buffer[112..]);
            var nanoseconds = BitConverter.ToUInt32(buffer[120..]);
            return (length, DateTimeOffset.FromUnixTimeSeconds(seconds).AddTicks(nanoseconds / 100).UtcTicks);
        }

        public void Dispose()
        {
            if (descriptor >= 0)
                _ = CloseDescriptor(descriptor);
            descriptor = -1;
        }
    }

    private const int MaxStatName = 255;
    private const int LinuxDirectory = 0x10000;
    private const ushort FileTypeMask = 0xF000;
    private const ushort FileTypeDirectory = 0x4000;
    private const ushort FileTypeRegular = 0x8000;
    private const ushort FileTypeFifo = 0x1000;
    private const ushort FileTypeSocket = 0xC000;
    private const int LinuxReadOnly = 0;
    private const int LinuxNonBlocking = 0x800;
    private const int NoSuchFile = 2;

    private readonly record struct Identity(ulong Device, ulong Inode, uint Links);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasic = 0x7ff;

    /// <summary>statx of an open handle, or of a path without following a link. Its layout is the same on every Linux architecture.</summary>
    private static Identity? LinuxStat(SafeFileHandle? file, string? path)
    {
        var buffer = new byte[256];
        int result;
        if (file is not null)
        {
            var added = false;
            try
            {
                file.DangerousAddRef(ref added);
                result = Statx((int)file.DangerousGetHandle(), [0], AtEmptyPath, StatxBasic, buffer);
            }
            finally
            {
                if (added)
                    file.DangerousRelease();
            }
        }
        else
        {
            result = Statx(AtFdCwd, NulTerminated(path!), AtSymlinkNoFollow, StatxBasic, buffer);
        }
        if (result != 0)
            return null;
        var links = BitConverter.ToUInt32(buffer, 16);
        var inode = BitConverter.ToUInt64(buffer, 32);
        var device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
        return new Identity(device, inode, links);
    }

    private static uint WindowsLinks(SafeFileHandle file)
    {
        // BY_HANDLE_FILE_INFORMATION: nNumberOfLinks follows attributes, three times, the volume and the size.
        var buffer = new byte[52];
        return GetFileInformationByHandle(file, buffer) ? BitConverter.ToUInt32(buffer, 40) : 0;
    }

    private const int LinuxCloseOnExec = 0x80000;
    private const int MacCloseOnExec = 0x1000000;

    private const uint SyncFileRangeWrite = 2;

    [DllImport("libc", EntryPoint = "sync_file_range")]
    private static extern int SyncFileRange(int descriptor, long offset, long count, uint flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    private const int ReadWrite = 2;
    private const uint UserReadWrite = 0x180;
    private const int AtSymlinkFollow = 0x400;
    private const int FileExists = 17;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenWithMode(byte[] path, int flags, uint mode);

    [DllImport("libc", EntryPoint = "linkat", SetLastError = true)]
    private static extern int Linkat(int fromFolder, byte[] from, int toFolder, byte[] to, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int descriptor);

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFs(int descriptor);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int CloseDescriptor(int descriptor);

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int StatxAt(int directory, ref byte path, int flags, uint mask, ref byte buffer);

    private static byte[] NulTerminated(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetFileInformationByHandle(SafeFileHandle file, [Out] byte[] information);
}
