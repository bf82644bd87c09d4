using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.TestSupport;

/// <summary>
/// A real content system wired as the shell wires it: a main-thread queue that the test drains, a
/// real scene manager, and a record of every exception hook call. The content tests and the
/// resilience tests each make theirs with the settings they need.
/// </summary>
internal abstract class ContentRig : IDisposable
{
    protected ContentRig(string packagedRoot, ContentSettings settings, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        Engine = new ShellEngine(Log, new ShellApplication(packagedRoot));
        System = new ContentSystem(settings, Engine.MainThread, new SceneManagerOpener(Engine.Scenes), clock, handler, Log);
        System.ExceptionHook = (handle, exception) => Hooked.Add((handle, exception));
    }

    public ShellEngine Engine { get; }

    /// <summary>The lines the engine and the content system wrote.</summary>
    public InMemoryLog Log { get; } = new();

    public ContentSystem System { get; }

    public List<(ContentHandle Handle, Exception Exception)> Hooked { get; } = new();

    /// <summary>Runs after each drain of the main-thread queue while an operation is awaited: a test moves its fake clock here.</summary>
    public Action? EachPoll { get; set; }

    /// <summary>Drains the main-thread queue, as the host does each frame, until the operation ends.</summary>
    public async Task<ContentOperation> Run(ContentHandle handle, TimeSpan? limit = null)
    {
        var operation = handle.Operation!;
        var guard = DateTime.UtcNow + (limit ?? TimeSpan.FromMinutes(1));
        while (!operation.IsDone && !operation.IsReleased)
        {
            Engine.MainThread.Drain();
            EachPoll?.Invoke();
            if (DateTime.UtcNow > guard)
                throw new TimeoutException($"The {operation.Description} did not end: the shell would hang without telling the player.");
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

    public void Dispose() => System.Dispose();
}
