using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Main.Tests;

/// <summary>
/// A content system whose answers the test sets: results arrive through the main-thread queue as
/// the real one's do, failures reach the exception hook, and every call is recorded.
/// </summary>
internal sealed class ScriptedContent : IContentSystem
{
    private readonly ShellEngine core;

    public ScriptedContent(ShellEngine core) => this.core = core;

    public Action<ContentHandle, Exception>? ExceptionHook { get; set; }

    public long ContentVersion => 1;

    /// <summary>What a bootstrap screen reads; a test sets it to the state it wants shown.</summary>
    public ContentState State { get; set; } = ContentState.Initial;

    /// <summary>What the screen reads as the running downloads' bytes; the test moves it.</summary>
    public TransferProgress ActiveDownloads { get; set; }

    /// <summary>What the screen reads as the last download's bytes when it ended; the test sets it.</summary>
    public TransferProgress LastDownload { get; set; }

    /// <summary>What a lookup of the label gives, repeats included.</summary>
    public List<ContentLocation> Located { get; } = new();

    /// <summary>Bytes still to download per location; missing means 0.</summary>
    public Dictionary<ContentLocation, long> Sizes { get; } = new();

    public byte[]? Module { get; set; } = [1, 2, 3];

    /// <summary>What a lookup of a name other than the label "download" gives.</summary>
    public Dictionary<string, List<ContentLocation>> LocatedByName { get; } = new();

    /// <summary>Text entries other than the module, by key; a key neither names fails to load.</summary>
    public Dictionary<string, byte[]> Texts { get; } = new();

    public bool UpdateAvailable { get; set; }

    public List<string> Calls { get; } = new();

    public List<List<ContentLocation>> SizeQueries { get; } = new();

    public List<ContentOperation> Downloads { get; } = new();

    public List<ContentOperation> Released { get; } = new();

    public ContentHandle Initialize() => Done("initialise", null);

    public ContentHandle UpdateCatalogues(bool autoReleaseHandle = true) =>
        UpdateAvailable ? Done("update catalogues", null) : Failed("update catalogues", new InvalidOperationException("Content update not available."));

    public ContentHandle<IList<ContentLocation>> LocateResources(IEnumerable<string> keys, KeyMerge merge, ContentKind? kind = null)
    {
        var keyList = keys.ToList();
        var handle = Done($"locate {string.Join(",", keyList)} {merge}", keyList.Contains("download") ? Located.ToList() : keyList.SelectMany(k => LocatedByName.GetValueOrDefault(k) ?? []).ToList());
        return new ContentHandle<IList<ContentLocation>>(handle.Operation!);
    }

    public ContentHandle<long> GetDownloadSize(IEnumerable<ContentLocation> locations)
    {
        var list = locations.ToList();
        SizeQueries.Add(list);
        return new ContentHandle<long>(Done($"size of {list.Count}", list.Distinct().Sum(l => Sizes.GetValueOrDefault(l))).Operation!);
    }

    /// <summary>Stays running until the test finishes it with <see cref="FinishDownload"/>.</summary>
    public ContentHandle DownloadDependencies(IList<ContentLocation> locations, bool autoReleaseHandle)
    {
        Calls.Add($"download {locations.Count} auto={autoReleaseHandle}");
        var operation = new ContentOperation("download");
        operation.SetProgress(0, locations.Distinct().Sum(l => Sizes.GetValueOrDefault(l)));
        Downloads.Add(operation);
        return new ContentHandle(operation);
    }

    /// <summary>Ends the latest download, or the one at <paramref name="index"/>, with <paramref name="downloaded"/> bytes.</summary>
    public void FinishDownload(long downloaded, bool fail = false, int? index = null)
    {
        var operation = index is { } at ? Downloads[at] : Downloads[^1];
        operation.SetProgress(downloaded, operation.GetProgress().TotalBytes);
        core.MainThread.Post(() =>
        {
            if (fail)
            {
                var failure = new ContentException(ContentFailureKind.ServerUnreachable, "download of bundle 'game' from http://127.0.0.1/bundles/x.zip failed: connection reset");
                operation.Fail(failure);
                ExceptionHook?.Invoke(new ContentHandle(operation), failure);
            }
            else
            {
                operation.Succeed(null);
            }
        });
    }

    public void Release(ContentHandle handle)
    {
        Released.Add(handle.Operation!);
        handle.Operation!.Release();
    }

    public ContentHandle<TextContent> LoadText(string key) =>
        key != "Assembly-CSharp"
            ? new(Texts.TryGetValue(key, out var text)
                ? Done($"load {key}", new TextContent(key, text)).Operation!
                : Failed($"load {key}", new KeyNotFoundException($"No entry '{key}' in the content catalogue v1.")).Operation!)
        : new(Module is null
            ? Failed($"load {key}", new KeyNotFoundException($"No entry '{key}' in the content catalogue v1.")).Operation!
            : Done($"load {key}", new TextContent(key, Module)).Operation!);

    // The bootstrap road loads no media; a game's loads fail here as a missing entry would.
    public ContentHandle<Texture> LoadTexture(string key) => new(Failed($"load {key}", new KeyNotFoundException($"No image '{key}' in the scripted content.")).Operation!);

    public ContentHandle<Sound> LoadSound(string key) => new(Failed($"load {key}", new KeyNotFoundException($"No sound '{key}' in the scripted content.")).Operation!);

    public ContentHandle<Music> LoadMusic(string key) => new(Failed($"load {key}", new KeyNotFoundException($"No music '{key}' in the scripted content.")).Operation!);

    public ContentHandle<byte[]> LoadBytes(string key) => new(Failed($"load {key}", new KeyNotFoundException($"No binary entry '{key}' in the scripted content.")).Operation!);

    public ContentHandle<OpenedScene> LoadScene(string key, SceneOpenMode mode, bool activateOnLoad = true, int priority = 100)
    {
        Calls.Add($"scene {key} {mode} {activateOnLoad} {priority}");
        var operation = new ContentOperation("open " + key);
        core.MainThread.Post(() => operation.Succeed(new OpenedScene(core.Scenes.Open(SceneDocument.Parse($"{{\"name\":\"{key}\"}}", key), mode, activateOnLoad))));
        return new ContentHandle<OpenedScene>(operation);
    }

    public ContentHandle<CacheRepairReport> VerifyAndRepair() => new(Failed("verify and repair", new NotSupportedException("The scripted content has no cache to repair.")).Operation!);

    public void ReportFailure(Exception exception) => ExceptionHook?.Invoke(default, exception);

    private ContentHandle Done(string what, object? result)
    {
        Calls.Add(what);
        var operation = new ContentOperation(what);
        core.MainThread.Post(() => operation.Succeed(result));
        return new ContentHandle(operation);
    }

    private ContentHandle Failed(string what, Exception failure)
    {
        Calls.Add(what);
        var operation = new ContentOperation(what);
        core.MainThread.Post(() =>
        {
            operation.Fail(failure);
            ExceptionHook?.Invoke(new ContentHandle(operation), failure);
        });
        return new ContentHandle(operation);
    }
}
