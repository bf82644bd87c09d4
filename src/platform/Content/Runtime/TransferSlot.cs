namespace Ferry.Content;

/// <summary>
/// One of the transfer slots that bound how many bundles are received at once; a large bundle
/// also holds one of the fewer large slots, taken first, so that small ones never wait behind a
/// large one for them. A transfer trades
/// its slot for a commit slot as soon as its bytes are hashed and written, before the fsync and
/// rename of its commit, so that the next transfer receives while this one is made durable; the
/// commit slots bound how many parts wait for their fsync with their files open. The slot of the
/// transfer running in the current flow is reached through <see cref="Current"/>, since the part
/// that commits is several calls below the one that took the slot.
/// </summary>
internal sealed class TransferSlot : IDisposable
{
    private static readonly AsyncLocal<TransferSlot?> Running = new();

    private readonly SemaphoreSlim slots;
    private readonly SemaphoreSlim? large;
    private readonly SemaphoreSlim commits;
    private int held;
    private int committing;

    private TransferSlot(SemaphoreSlim slots, SemaphoreSlim? large, SemaphoreSlim commits)
    {
        this.slots = slots;
        this.large = large;
        this.commits = commits;
    }

    /// <summary>The slot of the transfer running in this flow, if any.</summary>
    public static TransferSlot? Current => Running.Value;

    /// <summary>
    /// A slot of <paramref name="slots"/>, and of <paramref name="large"/> when that is given, not
    /// yet held, that trades for one of <paramref name="commits"/>.
    /// </summary>
    public static TransferSlot Of(SemaphoreSlim slots, SemaphoreSlim? large, SemaphoreSlim commits) => new(slots, large, commits);

    /// <summary>
    /// Makes this the slot of the caller's flow from here on. Not async on purpose: a value set in
    /// an async method would be dropped when it returns.
    /// </summary>
    public void MakeCurrent() => Running.Value = this;

    /// <summary>Takes the slot again if it was given back (an attempt after a failed commit).</summary>
    public async Task HoldAsync(CancellationToken cancel)
    {
        if (Volatile.Read(ref held) == 1)
            return;
        if (large is not null)
            await large.WaitAsync(cancel);
        try
        {
            await slots.WaitAsync(cancel);
        }
        catch
        {
            large?.Release();
            throw;
        }
        Volatile.Write(ref held, 1);
    }

    /// <summary>Waits for a commit slot, then gives the transfer slot back.</summary>
    public async Task CommitStartsAsync()
    {
        if (Volatile.Read(ref held) == 0 || Volatile.Read(ref committing) == 1)
            return;
        await commits.WaitAsync();
        Volatile.Write(ref committing, 1);
        Free();
    }

    /// <summary>Gives back whichever slot is held; once each, however often it is called.</summary>
    public void Dispose()
    {
        Free();
        if (Interlocked.Exchange(ref committing, 0) == 1)
            commits.Release();
    }

    private void Free()
    {
        if (Interlocked.Exchange(ref held, 0) == 1)
        {
            slots.Release();
            large?.Release();
        }
    }
}
