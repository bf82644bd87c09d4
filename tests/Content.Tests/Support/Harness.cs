using Ferry.Engine;

namespace Ferry.Content.Tests.Support;

/// <summary>Returns a fixed time; timers still run on the system clock.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// A content system wired as the shell wires it: a main-thread queue that the test drains, a real
/// scene manager, and a record of every exception hook call.
/// </summary>
internal sealed class Harness : IDisposable
{
    private readonly CapturingLog log = new();

    public Harness(string contentBase, PublishedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null)
    {
        Engine = new EngineCore(log, new ShellApplication(content.Root));
        var settings = new ContentSettings
        {
            AppId = "ferry.sample",
            Channel = "stable",
            ShellVersion = new Version(1, 2, 0),
            ContentBase = contentBase,
            CacheFolder = content.CacheFolder,
            Trust = content.Trust,
            PackagedCatalogue = packaged,
            Transfers = new TransferLimits
            {
                Parallelism = 2,
                Retries = 2,
                Backoff = TimeSpan.FromMilliseconds(10),
                MaxBackoff = TimeSpan.FromMilliseconds(50),
                IdleTimeout = TimeSpan.FromSeconds(10),
                ConnectTimeout = TimeSpan.FromSeconds(5),
            },
        };
        System = new ContentSystem(adjust?.Invoke(settings) ?? settings, Engine.MainThread, new SceneManagerOpener(Engine.Scenes), new FixedClock(PublishedContent.Now));
        System.ExceptionHook = (handle, exception) => Hooked.Add((handle, exception));
    }

    public EngineCore Engine { get; }

    public ContentSystem System { get; }

    public List<(ContentHandle Handle, Exception Exception)> Hooked { get; } = new();

    /// <summary>Drains the main-thread queue, as the host does each frame, until the operation ends.</summary>
    public async Task<ContentOperation> Run(ContentHandle handle)
    {
        var operation = handle.Operation!;
        var guard = DateTime.UtcNow.AddMinutes(1);
        while (!operation.IsDone && !operation.IsReleased)
        {
            Engine.MainThread.Drain();
            if (DateTime.UtcNow > guard)
                throw new TimeoutException($"The {operation.Description} did not end.");
            await Task.Delay(2);
        }
        return operation;
    }

    public async Task<ContentOperation> Run<T>(ContentHandle<T> handle) => await Run(handle.Untyped);

    /// <summary>Runs the operation and checks that it succeeded; returns its result.</summary>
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

    /// <summary>Runs the operation and checks that it failed and reached the hook once; returns the failure.</summary>
    public async Task<Exception> Fail(ContentHandle handle)
    {
        var before = Hooked.Count;
        var operation = await Run(handle);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Equal(before + 1, Hooked.Count);
        Assert.Same(operation.Failure, Hooked[^1].Exception);
        return operation.Failure!;
    }

    public async Task<IList<ContentLocation>> Locate(params string[] keys) =>
        await Succeed(System.LocateResources(keys, KeyMerge.Union));

    public void Dispose() => System.Dispose();
}
