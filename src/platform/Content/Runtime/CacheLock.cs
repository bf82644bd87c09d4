using Microsoft.Win32.SafeHandles;

namespace Ferry.Content;

/// <summary>
/// Lets several shells share one cache folder. Two advisory file locks in the cache root, both
/// released by the system when their process ends, however it ends, so that a killed shell never
/// leaves a lock behind:
/// <list type="bullet">
/// <item>"write.lock", held exclusively while a shell writes the cache: one process at a time, the
/// others wait (<see cref="IsWaiting"/>) and then see what it committed. Within a process the
/// writing operations share the one lock.</item>
/// <item>"shells.lock", held shared by every shell that uses the cache; a shell that can take it
/// exclusively knows that it is alone, which pruning needs, since another shell's catalogue may
/// need objects that this one's does not.</item>
/// </list>
/// Thread-safe.
/// </summary>
internal sealed class CacheLock : IDisposable
{
    /// <summary>How often a waiting shell tries the lock again.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly string root;
    private readonly string writePath;
    private readonly string shellsPath;
    private readonly TimeProvider clock;
    private readonly Action? afterWaiting;
    private readonly SemaphoreSlim acquiring = new(1, 1);
    private readonly object holdersGate = new();
    private readonly object shellsGate = new();
    private SafeFileHandle? writer;
    private SafeFileHandle? shells;
    private int holders;
    private volatile bool waiting;

    /// <param name="afterWaiting">Called when a writer took the lock after another process had held it: what that one wrote is new.</param>
    public CacheLock(string root, TimeProvider clock, Action? afterWaiting = null)
    {
        this.root = root;
        this.clock = clock;
        this.afterWaiting = afterWaiting;
        writePath = Path.Combine(root, "write.lock");
        shellsPath = Path.Combine(root, "shells.lock");
    }

    /// <summary>True while a writing operation waits because another process is writing the cache.</summary>
    public bool IsWaiting => waiting;

    /// <summary>
    /// Counts this shell among those using the cache, once; waits while another one prunes. A cache
    /// that cannot hold the lock file (read-only) is used without it.
    /// </summary>
    public async Task JoinAsync(CancellationToken cancel)
    {
        while (true)
        {
            lock (shellsGate)
            {
                if (shells is not null)
                    return;
                try
                {
                    CacheFiles.CreateFolder(root);
                    shells = OpenLockFile(shellsPath, FileAccess.Read, FileShare.ReadWrite);
                    return;
                }
                catch (IOException e) when (IsHeldElsewhere(e))
                {
                    // Another shell is pruning; it lets go in a moment.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return;
                }
            }
            await Task.Delay(Poll, clock, cancel);
        }
    }

    /// <summary>
    /// Holds the cache for writing until the returned lease is disposed, waiting as long as another
    /// process holds it. A cache where the lock file cannot be made is written without it: the
    /// writes themselves will say what is wrong.
    /// </summary>
    public async Task<IDisposable> WriteAsync(CancellationToken cancel)
    {
        await JoinAsync(cancel);
        await acquiring.WaitAsync(cancel);
        try
        {
            if (Share())
                return new Lease(this);
            while (true)
            {
                switch (TryTake())
                {
                    case true:
                        if (waiting)
                            afterWaiting?.Invoke();
                        return new Lease(this);
                    case false:
                        waiting = true;
                        break;
                    default:
                        return NoLock();
                }
                await Task.Delay(Poll, clock, cancel);
            }
        }
        finally
        {
            waiting = false;
            acquiring.Release();
        }
    }

    /// <summary>
    /// Holds the cache for writing if no other process is writing it now, for work that may as well
    /// wait for a later start (sweeping what a killed shell left); null when it is busy.
    /// </summary>
    public async Task<IDisposable?> TryWriteAsync(CancellationToken cancel)
    {
        await JoinAsync(cancel);
        await acquiring.WaitAsync(cancel);
        try
        {
            if (Share())
                return new Lease(this);
            return TryTake() switch
            {
                true => new Lease(this),
                false => null,
                _ => NoLock(),
            };
        }
        finally
        {
            acquiring.Release();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> only if this is the one shell using the cache, holding the others
    /// off while it runs; false when another shell is using it. The caller holds a write lease.
    /// </summary>
    public bool WhenAlone(Action work)
    {
        lock (shellsGate)
        {
            shells?.Dispose();
            shells = null;
            using var alone = TryOpenLockFile(shellsPath, FileAccess.ReadWrite, FileShare.None, out _);
            try
            {
                if (alone is null)
                    return false;
                work();
                return true;
            }
            finally
            {
                alone?.Dispose();
                TakeShared();
            }
        }
    }

    public void Dispose()
    {
        lock (shellsGate)
        {
            shells?.Dispose();
            shells = null;
        }
        lock (holdersGate)
            writer?.Dispose();
        acquiring.Dispose();
    }

    /// <summary>Under <see cref="shellsGate"/>: back among the shells, unless another one took the file exclusively in between.</summary>
    private void TakeShared()
    {
        try
        {
            shells = OpenLockFile(shellsPath, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next JoinAsync tries again.
        }
    }

    /// <summary>Joins the lock this process already holds, if it holds it.</summary>
    private bool Share()
    {
        lock (holdersGate)
        {
            if (holders == 0)
                return false;
            holders++;
            return true;
        }
    }

    /// <summary>Only with <see cref="acquiring"/> held and no holders: true when taken, false when another process has it, null when the cache has no lock file.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The handle is the lock: writer keeps it until the last lease ends.")]
    private bool? TryTake()
    {
        var file = TryOpenLockFile(writePath, FileAccess.ReadWrite, FileShare.None, out var heldElsewhere);
        if (file is null)
            return heldElsewhere ? false : null;
        lock (holdersGate)
        {
            writer = file;
            holders++;
        }
        return true;
    }

    /// <summary>The lock file, or null: <paramref name="heldElsewhere"/> when another handle holds it, else the cache cannot have one.</summary>
    private static SafeFileHandle? TryOpenLockFile(string path, FileAccess access, FileShare share, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            return OpenLockFile(path, access, share);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private Lease NoLock()
    {
        lock (holdersGate)
            holders++;
        return new Lease(this);
    }

    private void Leave()
    {
        lock (holdersGate)
        {
            if (--holders == 0)
            {
                writer?.Dispose();
                writer = null;
            }
        }
    }

    /// <summary>
    /// Opens a lock file with the sharing that makes the lock: exclusive for <see cref="FileShare.None"/>,
    /// shared for a read-only open that lets others read and write. The file is never written, but a
    /// link in its place is removed all the same, so that the lock is always on a file of the cache;
    /// anything else that is not a plain file is refused with a <see cref="ContentException"/>.
    /// </summary>
    private static SafeFileHandle OpenLockFile(string path, FileAccess access, FileShare share)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (new FileInfo(path).LinkTarget is not null)
                File.Delete(path);
            try
            {
                // Made first without a lock of its own, so that a shared open finds it there.
                File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            catch (IOException) when (File.Exists(path))
            {
                // Already there: the usual case.
            }
            // Never a FIFO or a device, whose open could block the shell for good.
            var file = CacheFiles.OpenPlainFile(path, access, share);
            if (CacheFiles.IsOnlyName(file, path) || attempt >= 2)
                return file;
            file.Dispose();
            File.Delete(path);
        }
    }

    /// <summary>
    /// A sharing violation: another process (or another handle of this one) holds the lock. Windows
    /// reports ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix the errno of a refused flock,
    /// EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs).
    /// </summary>
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) switch
    {
        32 or 33 => OperatingSystem.IsWindows(),
        11 => OperatingSystem.IsLinux(),
        35 => !OperatingSystem.IsWindows() && !OperatingSystem.IsLinux(),
        _ => false,
    };

    private sealed class Lease(CacheLock owner) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                owner.Leave();
        }
    }
}
