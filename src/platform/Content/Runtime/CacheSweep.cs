namespace Ferry.Content;

/// <summary>
/// This shell's joining of the cache and the sweep of what a killed process left there, done once
/// per process, at the first initialisation. Any thread.
/// </summary>
internal sealed class CacheSweep(ContentCache cache, CacheLock cacheLock)
{
    private int swept;
    private Task objectsSwept = Task.CompletedTask;

    /// <summary>
    /// Counts this shell among the users of the cache and, at the first initialisation, sweeps the
    /// temporary files a killed process left, if no other process is writing the cache just now;
    /// then starts reading ahead what the first plan reads of the cache. The object folder is swept
    /// on the thread pool, under the write lock, while the initialisation goes on (it writes nothing
    /// there); <see cref="ObjectsSweptAsync"/> completes when that is done.
    /// </summary>
    public async Task JoinAsync(CancellationToken cancel)
    {
        await cacheLock.JoinAsync(cancel);
        if (Volatile.Read(ref swept) != 0)
            return;
        var lease = await cacheLock.TryWriteAsync(cancel);
        if (lease is null || Interlocked.Exchange(ref swept, 1) != 0)
        {
            lease?.Dispose();
            _ = cache.ReadAhead();
            return;
        }
        try
        {
            cache.SweepRootTemporaryFiles();
        }
        catch
        {
            lease.Dispose();
            throw;
        }
        Volatile.Write(ref objectsSwept, Task.Run(() =>
        {
            try
            {
                cache.SweepObjectTemporaryFiles();
            }
            catch (Exception)
            {
                // Left for the next start; a temporary file is never read.
            }
            finally
            {
                lease.Dispose();
            }
            // After the sweep, which changes the object folder and so what a listing of it holds.
            _ = cache.ReadAhead();
        }));
    }

    /// <summary>
    /// Completes once the object folder's sweep of the first initialisation is done: what writes
    /// there waits for it, so that the sweep never meets a temporary file of this process. Never faults.
    /// </summary>
    public Task ObjectsSweptAsync() => Volatile.Read(ref objectsSwept);
}
