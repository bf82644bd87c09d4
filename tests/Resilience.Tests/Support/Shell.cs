using Ferry.Engine;

namespace Ferry.Resilience.Tests.Support;

/// <summary>A clock the test sets; timers still run on the system clock.</summary>
internal sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A real content system wired as the shell wires it — a main-thread queue the test drains, a real
/// scene manager — with a record of every exception hook call. Transfer limits are small so that
/// faults end fast.
/// </summary>
internal sealed class Shell : IDisposable
{
    public static readonly TransferLimits FastLimits = new()
    {
        Parallelism = 2,
        Retries = 2,
        Backoff = TimeSpan.FromMilliseconds(10),
        MaxBackoff = TimeSpan.FromMilliseconds(50),
        IdleTimeout = TimeSpan.FromSeconds(1),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        BundleDeadline = TimeSpan.FromSeconds(30),
    };

    public Shell(string contentBase, SignedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null, SettableClock? clock = null)
    {
        Clock = clock ?? new SettableClock(SignedContent.Now);
        Engine = new EngineCore(new CapturingLog(), new ShellApplication(content.Root));
        var settings = new ContentSettings
        {
            AppId = SignedContent.AppId,
            Channel = SignedContent.Channel,
            ShellVersion = new Version(1, 2, 0),
            ContentBase = contentBase,
            CacheFolder = content.CacheFolder,
            Trust = content.Trust,
            PackagedCatalogue = packaged,
            Transfers = FastLimits,
        };
        System = new ContentSystem(adjust?.Invoke(settings) ?? settings, Engine.MainThread, new SceneManagerOpener(Engine.Scenes), Clock);
        System.ExceptionHook = (handle, exception) => Hooked.Add((handle, exception));
    }

    public SettableClock Clock { get; }

    public EngineCore Engine { get; }

    public ContentSystem System { get; }

    public List<(ContentHandle Handle, Exception Exception)> Hooked { get; } = new();

    /// <summary>Drains the main-thread queue, as the host does each frame, until the operation ends.</summary>
    public async Task<ContentOperation> Run(ContentHandle handle, TimeSpan? limit = null)
    {
        var operation = handle.Operation!;
        var guard = DateTime.UtcNow + (limit ?? TimeSpan.FromMinutes(1));
        while (!operation.IsDone && !operation.IsReleased)
        {
            Engine.MainThread.Drain();
            if (DateTime.UtcNow > guard)
                throw new TimeoutException($"The {operation.Description} did not end: the shell would hang without telling the player.");
            await Task.Delay(2);
        }
        return operation;
    }

    public async Task<T> Succeed<T>(ContentHandle<T> handle)
    {
        var operation = await Run(handle.Untyped);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"The {operation.Description} failed: {operation.Failure}");
        return handle.Result;
    }

    public async Task Succeed(ContentHandle handle)
    {
        var operation = await Run(handle);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"The {operation.Description} failed: {operation.Failure}");
    }

    /// <summary>Runs the operation, checks that it failed and that the failure reached the hook once; returns it.</summary>
    public async Task<Exception> Fail(ContentHandle handle, TimeSpan? limit = null)
    {
        var before = Hooked.Count;
        var operation = await Run(handle, limit);
        Assert.True(operation.Status == OperationStatus.Failed, $"The {operation.Description} was expected to fail but {operation.Status}.");
        Assert.Equal(before + 1, Hooked.Count);
        Assert.Same(operation.Failure, Hooked[^1].Exception);
        return operation.Failure!;
    }

    public async Task<IList<ContentLocation>> Locate(params string[] keys) =>
        await Succeed(System.LocateResources(keys, KeyMerge.Union));

    /// <summary>Downloads what <paramref name="keys"/> need, auto-releasing the handle as the controllers do.</summary>
    public async Task<ContentHandle> StartDownload(params string[] keys) =>
        System.DownloadDependencies(await Locate(keys), autoReleaseHandle: false);

    public void Dispose() => System.Dispose();
}
