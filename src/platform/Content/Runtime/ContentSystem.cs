using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// The content system: a signed catalogue, trusted only when it verifies with a key of the shell's
/// trust store, and a cache of content-addressed bundles. Each call returns at once; the work runs
/// on the thread pool, and completion, failures and the <see cref="ExceptionHook"/> happen on the
/// main thread through <see cref="IMainThread"/>. Progress is readable from the handle every frame.
/// </summary>
internal sealed class ContentSystem : IContentSystem, IDisposable
{
    private readonly string appId;
    private readonly IMainThread mainThread;
    private readonly ISceneOpener scenes;
    private readonly ContentCache cache;
    private readonly CacheLock cacheLock;
    private readonly ContentSource source;
    private readonly CacheSweep sweep;
    private readonly CatalogueKeeper catalogues;
    private readonly BundleFetcher bundles;
    private Task initialization = Task.CompletedTask;
    private ContentState state = ContentState.Initial;

    /// <param name="handler">
    /// Carries the HTTP requests: a handler that follows no redirects, shared with the caller's other
    /// clients and left open when the content system is disposed. By default the handler of an
    /// <see cref="Ferry.WebFetch.HttpConnectionPool"/> of the content system's own, made as the shell makes its shared one,
    /// with the transfer limits' connect timeout on <paramref name="clock"/>.
    /// </param>
    /// <param name="log">Receives the few lines about normal events that are no failure (a packaged catalogue the trust does not accept); any thread.</param>
    public ContentSystem(ContentSettings settings, IMainThread mainThread, ISceneOpener scenes, TimeProvider clock, HttpMessageHandler? handler = null, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Transfers.MinimumRate < 0 || (settings.Transfers.MinimumRate > 0 && settings.Transfers.RateWindow < TimeSpan.FromSeconds(1)))
            throw new ArgumentException($"A minimum transfer rate ({settings.Transfers.MinimumRate} bytes/s) needs a rate window of at least 1 s, not {settings.Transfers.RateWindow.TotalSeconds:0.###} s, and cannot be negative.", nameof(settings));
        if (settings.Transfers.Parallelism < 1)
            throw new ArgumentException($"Transfer parallelism must be at least 1, not {settings.Transfers.Parallelism}.", nameof(settings));
        if (settings.Transfers.LargeParallelism < 1)
            throw new ArgumentException($"Large transfer parallelism must be at least 1, not {settings.Transfers.LargeParallelism}.", nameof(settings));
        appId = settings.AppId;
        this.mainThread = mainThread;
        this.scenes = scenes;
        cache = new ContentCache(settings.CacheFolder);
        cacheLock = new CacheLock(cache.Root, clock, cache.ListAgain);
        source = ContentSource.Create([settings.ContentBase, .. settings.Mirrors], settings.Transfers, clock, handler);
        // One retry policy for every request: a seeded jitter draws its waits in the order they are asked for.
        var retrying = new Retrying(settings.Transfers, clock);
        sweep = new CacheSweep(cache, cacheLock);
        catalogues = new CatalogueKeeper(settings, cache, cacheLock, source, retrying, clock, log);
        bundles = new BundleFetcher(settings, cache, cacheLock, source, retrying, clock, log, sweep);
    }

    public Action<ContentHandle, Exception>? ExceptionHook { get; set; }

    /// <summary>Any thread.</summary>
    public long ContentVersion => catalogues.Trusted?.Catalogue.Version ?? 0;

    /// <summary>Any thread.</summary>
    public ContentState State => Volatile.Read(ref state) with { IsOffline = catalogues.IsOffline, ContentVersion = ContentVersion, IsWaitingForAnotherCopy = cacheLock.IsWaiting };

    /// <summary>Any thread.</summary>
    public TransferProgress ActiveDownloads => bundles.Active;

    /// <summary>Any thread.</summary>
    public TransferProgress LastDownload => bundles.LastEnded;

    public ContentHandle Initialize()
    {
        var earlier = initialization;
        var handle = Start("content initialisation", autoRelease: true, async (_, cancel) =>
        {
            // One at a time: an initialisation asked for while another runs then takes what that one accepted.
            await earlier;
            // The readers' code is compiled beside the reading and verification of the first catalogue, not in its way.
            var compiling = ReaderCompilation.Ahead();
            try
            {
                await sweep.JoinAsync(cancel);
                await catalogues.LoadAsync(cancel);
            }
            finally
            {
                // What comes after an initialisation may write the object folder.
                await sweep.ObjectsSweptAsync();
                await compiling;
            }
            return null;
        });
        initialization = RunningOperation.Of(handle).Work;
        return handle;
    }

    public ContentHandle UpdateCatalogues(bool autoReleaseHandle = true) =>
        Start("catalogue update", autoReleaseHandle, async (_, cancel) =>
        {
            await initialization;
            return await catalogues.UpdateAsync(cancel);
        });

    public ContentHandle<IList<ContentLocation>> LocateResources(IEnumerable<string> keys, KeyMerge merge, ContentKind? kind = null)
    {
        var wanted = keys.ToArray();
        return Typed<IList<ContentLocation>>(Start($"lookup of {string.Join(", ", wanted.Select(k => $"'{k}'"))}", autoRelease: false, async (_, _) =>
        {
            var catalogue = await RequireTrustedAsync();
            return catalogue.Locate(wanted, merge, kind);
        }));
    }

    public ContentHandle<long> GetDownloadSize(IEnumerable<ContentLocation> locations)
    {
        var wanted = locations.ToArray();
        return Typed<long>(Start("download size check", autoRelease: false, async (_, cancel) =>
            (object?)BundleFetcher.Total(await bundles.SizesToFetchAsync(cache.Missing(BundleFetcher.DistinctBundles(catalogues.Trusted, wanted)), cancel))));
    }

    public ContentHandle DownloadDependencies(IList<ContentLocation> locations, bool autoReleaseHandle)
    {
        var wanted = locations.ToArray();
        return Start($"download of the bundles of {wanted.Length} location(s)", autoReleaseHandle, async (operation, cancel) =>
        {
            await bundles.DownloadAsync(BundleFetcher.DistinctBundles(catalogues.Trusted, wanted), operation, cancel);
            return null;
        });
    }

    public ContentHandle<TextContent> LoadText(string key) =>
        Typed<TextContent>(Start($"load of text asset '{key}'", autoRelease: false, async (_, cancel) =>
            new TextContent(key, await ReadEntryAsync(key, ContentKind.Text, cancel))));

    /// <summary>
    /// The host's media, which decodes, uploads and plays what the typed loads of images, sounds and
    /// music read; set by the composition root once the host is made. Without it those loads fail.
    /// </summary>
    public IMedia? Media { get; set; }

    public ContentHandle<Texture> LoadTexture(string key) => LoadMedia(key, ContentKind.Image, (media, bytes) => media.LoadTexture(bytes, key));

    public ContentHandle<Sound> LoadSound(string key) => LoadMedia(key, ContentKind.Sound, (media, bytes) => media.LoadSound(bytes, key));

    public ContentHandle<Music> LoadMusic(string key) => LoadMedia(key, ContentKind.Music, (media, bytes) => media.LoadMusic(bytes, key));

    public ContentHandle<byte[]> LoadBytes(string key) =>
        Typed<byte[]>(Start($"load of binary entry '{key}'", autoRelease: false, async (_, cancel) => await ReadKindAsync(key, ContentKind.Binary, cancel)));

    /// <remarks><paramref name="priority"/> does not reorder anything: transfers run in the order they are asked for.</remarks>
    public ContentHandle<OpenedScene> LoadScene(string key, SceneOpenMode mode, bool activateOnLoad = true, int priority = 100)
    {
        var handle = Start($"load of scene '{key}'", autoRelease: false, async (_, cancel) =>
        {
            var bytes = await ReadEntryAsync(key, ContentKind.Scene, cancel);
            return new PendingScene(key, bytes);
        }, onMainThread: result =>
        {
            var pending = (PendingScene)result!;
            var document = SceneDocument.Parse(pending.Bytes, $"scene '{pending.Key}'");
            return new OpenedScene(scenes.Open(document, mode, activateOnLoad));
        });
        return Typed<OpenedScene>(handle);
    }

    /// <summary>
    /// Main thread or any: the trusted catalogue's content reached its first scene. Its version is
    /// recorded as the last that worked, and the previous catalogue and the bundles only it needed
    /// are let go.
    /// </summary>
    public void MarkStarted() => catalogues.MarkStarted();

    /// <summary>
    /// Main thread: the trusted catalogue's content failed at the hand-over for <paramref name="reason"/>.
    /// Does what <see cref="MarkFailed()"/> does, and also makes the failure the latest one in
    /// <see cref="State"/> (kind <see cref="ContentFailureKind.StartFailed"/>), so that a screen can
    /// say why. When an earlier version is put back in trust, catalogue updates in this process
    /// answer "Content update not available." without asking the server: the start that falls
    /// back runs on what the cache holds alone.
    /// </summary>
    public long? MarkFailed(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var version = ContentVersion;
        var previous = MarkFailed();
        Note(new ContentException(ContentFailureKind.StartFailed, $"Version {version} of the content failed to start: {reason}"));
        if (previous is not null)
            catalogues.NoteFellBack();
        return previous;
    }

    /// <summary>
    /// The trusted catalogue's content failed at the hand-over (its module refused or throwing, its
    /// first scene not loading). Marks its version bad, so that it is never taken again, and puts
    /// the catalogue that last reached its first scene back in trust, from the cache alone.
    /// Returns the version now trusted, or null when no earlier version is kept (the failed one
    /// then stays marked and trusted: there is nothing else to start).
    /// </summary>
    public long? MarkFailed() => catalogues.MarkFailed();

    /// <summary>How long a catalogue answer fetched ahead stays the answer the next update takes.</summary>
    public static readonly TimeSpan PrefetchFreshFor = CataloguePrefetcher.FreshFor;

    /// <summary>
    /// Starts, on the thread pool, the catalogue request that the next <see cref="UpdateCatalogues"/>
    /// would make: a shell can make it while its window opens, before the bootstrap asks for the
    /// update. While the initialisation started before this call runs and the cache holds a catalogue,
    /// the request is the one the update makes once that catalogue is trusted (with the ETag stored
    /// beside it), made at once instead of after the catalogue's verification; otherwise it waits for
    /// the initialisation and asks what the update would ask with what it trusted. The next update takes the
    /// answer when it would make the very same request (same validator, same wait for an answer) and
    /// the request began at most <see cref="PrefetchFreshFor"/> before; it then checks the answer
    /// exactly as it checks its own, so nothing is trusted that the update would not trust. A request
    /// ahead that failed, or that no longer fits, is dropped and the update makes its own, as without
    /// one; except that with a verified catalogue at hand, where the update makes exactly one attempt,
    /// a request ahead that found the server unreachable is that attempt: the update fails as it did,
    /// at once, and the shell starts offline instead of waiting a second time for a server that did
    /// not answer. Only the next update can take it; a later call replaces one not yet taken. Any thread.
    /// </summary>
    public void PrefetchCatalogueUpdate() => catalogues.Prefetch(initialization);

    /// <summary>The largest cached bundle whose entries <see cref="WarmUp"/> reads: reading warms code, and a larger one would only cost its hashing twice.</summary>
    public const long WarmUpBundleLimit = BundleFetcher.WarmUpBundleLimit;

    /// <summary>
    /// Runs, on the thread pool once the initialisation started before this call is done, the reading
    /// that a start does after its catalogue update, and keeps nothing of it: the lookup of
    /// <paramref name="labels"/> and the check of which of their bundles the cache holds, then the
    /// reading of the entries <paramref name="keys"/> from cached bundles of at most
    /// <see cref="WarmUpBundleLimit"/> bytes, each hashed as a load hashes it, and scenes parsed.
    /// Nothing is handed out, downloaded, reported or logged; the cache is left as that check leaves
    /// it (objects it verified are known as verified for this run). A shell runs it while its window
    /// opens, so that the bootstrap's own planning and loading meet none of that code cold. The
    /// task never faults: whatever fails here, the bootstrap's own calls meet and report.
    /// </summary>
    public Task WarmUp(IReadOnlyList<string> labels, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(labels);
        ArgumentNullException.ThrowIfNull(keys);
        var initialised = initialization;
        return Task.Run(async () =>
        {
            try
            {
                await initialised;
                if (catalogues.Trusted is not { } catalogue)
                    return;
                bundles.WarmUp(catalogue, labels, keys);
            }
            catch (Exception)
            {
                // Only warming: the bootstrap's own calls meet whatever failed here, and report it.
            }
        });
    }

    public ContentHandle<CacheRepairReport> VerifyAndRepair() =>
        Typed<CacheRepairReport>(Start("verify and repair of the cache", autoRelease: false, async (operation, cancel) =>
            await new CacheRepair(cache, cacheLock, bundles).RunAsync(await RequireTrustedAsync(), operation, cancel)));

    public void Release(ContentHandle handle)
    {
        if (handle.Operation is null)
            throw new InvalidOperationException("An empty content handle cannot be released.");
        handle.Operation.Release();
    }

    public void ReportFailure(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // What reaches this way is content that did not load, whatever the reporter threw; the hook gets it as thrown.
        Note(exception as ContentException ?? new ContentException(ContentFailureKind.InvalidContent, exception.Message, exception));
        ExceptionHook?.Invoke(default, exception);
    }

    public void Dispose()
    {
        cache.FlushRecords();
        cacheLock.Dispose();
        source.Dispose();
        catalogues.Dispose();
        bundles.Dispose();
    }

    private ContentHandle Start(string description, bool autoRelease, Func<ContentOperation, CancellationToken, Task<object?>> work, Func<object?, object?>? onMainThread = null)
    {
        var operation = new RunningOperation(description);
        var handle = new ContentHandle(operation);
        operation.Work = Task.Run(async () =>
        {
            object? result;
            try
            {
                result = await work(operation, operation.Cancel.Token);
            }
            catch (Exception e)
            {
                var failure = Explain(e, description);
                mainThread.Post(() => FinishFailed(handle, autoRelease, failure));
                return;
            }
            if (result is ReportedFailure reported)
            {
                mainThread.Post(() => FinishFailed(handle, autoRelease, reported.Failure));
                return;
            }
            mainThread.Post(() => Finish(handle, autoRelease, () => onMainThread is null ? result : onMainThread(result)));
        });
        return handle;
    }

    /// <summary>Main thread: ends the operation with what <paramref name="result"/> gives, or fails it with what it throws; then auto-releases.</summary>
    private void Finish(ContentHandle handle, bool autoRelease, Func<object?> result)
    {
        var operation = (RunningOperation)handle.Operation!;
        if (operation.IsReleased)
            return;
        try
        {
            operation.Succeed(result());
        }
        catch (Exception e)
        {
            FinishFailed(handle, autoRelease, e as ContentException ?? new ContentException(ContentException.KindOf(e), $"The {operation.Description} failed: {e.Message}", e));
            return;
        }
        Note(null);
        if (autoRelease && !operation.IsReleased)
            operation.Release();
    }

    /// <summary>Main thread: fails the operation, tells the hook, then auto-releases.</summary>
    private void FinishFailed(ContentHandle handle, bool autoRelease, ContentException failure)
    {
        var operation = (RunningOperation)handle.Operation!;
        if (operation.IsReleased)
            return;
        operation.Fail(failure);
        Note(failure);
        ExceptionHook?.Invoke(handle, failure);
        if (autoRelease && !operation.IsReleased)
            operation.Release();
    }

    /// <summary>Main thread: a failure becomes the last one; a success clears it. "Nothing new" is a success here.</summary>
    private void Note(Exception? failure)
    {
        var current = state;
        if (failure is null || ContentException.KindOf(failure) == ContentFailureKind.UpdateNotAvailable)
        {
            if (current.LastFailure is not null)
                Volatile.Write(ref state, current with { LastFailure = null });
            return;
        }
        var kind = ContentException.KindOf(failure);
        var detail = new ContentFailure(kind, failure.Message, (failure as ContentException)?.BytesNeeded, (failure as ContentException)?.Folder)
        {
            ContentAppId = kind == ContentFailureKind.OtherApp ? ContentException.OtherAppIdOf(failure) : null,
            ShellAppId = kind == ContentFailureKind.OtherApp ? appId : null,
        };
        Volatile.Write(ref state, current with { LastFailure = detail, LastReported = detail, FailureCount = current.FailureCount + 1 });
    }

    /// <summary>Every failure leaves as a <see cref="ContentException"/> with its kind; the message stays the one that says what and where.</summary>
    private static ContentException Explain(Exception e, string description) => e switch
    {
        ContentException content => content,
        CatalogueException or EnvelopeException or KeyDocumentException => new ContentException(ContentException.KindOf(e), e.Message, e),
        OperationCanceledException => new ContentException(ContentFailureKind.Cancelled, $"The {description} was cancelled: its handle was released.", e),
        _ => new ContentException(ContentException.KindOf(e), $"The {description} failed: {e.Message}", e),
    };

    private static ContentHandle<T> Typed<T>(ContentHandle handle) => new(handle.Operation!);

    private async Task<TrustedCatalogue> RequireTrustedAsync()
    {
        // The initialisation task never faults: its failures are delivered through its handle.
        await initialization;
        return catalogues.Require();
    }

    /// <summary>Reads an entry's bytes from its verified bundle, downloading the bundles it needs first if they are missing.</summary>
    private async Task<byte[]> ReadEntryAsync(string key, ContentKind? kind, CancellationToken cancel) =>
        await bundles.ReadEntryAsync(await RequireTrustedAsync(), key, kind, cancel);

    /// <summary>
    /// Reads the entry's verified bytes off the main thread, then hands them to the host's media on
    /// the main thread; the handle ends when the asset is ready or has failed to decode.
    /// </summary>
    private ContentHandle<T> LoadMedia<T>(string key, ContentKind kind, Func<IMedia, byte[], T> make)
        where T : MediaAsset
    {
        var name = ContentKinds.NameOf(kind);
        var description = $"load of {name} '{key}'";
        var operation = new RunningOperation(description);
        var handle = new ContentHandle(operation);
        operation.Work = Task.Run(async () =>
        {
            byte[] bytes;
            long version;
            try
            {
                bytes = await ReadKindAsync(key, kind, operation.Cancel.Token);
                version = ContentVersion;
            }
            catch (Exception e)
            {
                var failure = Explain(e, description);
                mainThread.Post(() => FinishFailed(handle, autoRelease: false, failure));
                return;
            }
            mainThread.Post(() => Decode(handle, $"The {name} '{key}' of content version {version}", bytes, make));
        });
        return Typed<T>(handle);
    }

    /// <summary>Main thread: the media decodes the bytes; the handle succeeds with the asset once it is ready, or fails with the decoder's reason.</summary>
    private void Decode<T>(ContentHandle handle, string what, byte[] bytes, Func<IMedia, byte[], T> make)
        where T : MediaAsset
    {
        var operation = RunningOperation.Of(handle);
        if (operation.IsReleased)
            return;
        if (Media is not { } media)
        {
            FinishFailed(handle, autoRelease: false, new ContentException(ContentFailureKind.InvalidContent, $"{what} cannot be loaded: this shell has no media host to decode it."));
            return;
        }
        T asset;
        try
        {
            asset = make(media, bytes);
        }
        catch (ObjectDisposedException e)
        {
            FinishFailed(handle, autoRelease: false, new ContentException(ContentFailureKind.InvalidContent, $"{what} cannot be loaded: the host's media has closed.", e));
            return;
        }
        operation.Asset = asset;
        asset.Settled += settled =>
        {
            if (settled.State == AssetState.Ready)
                Finish(handle, autoRelease: false, () => settled);
            else
                FinishFailed(handle, autoRelease: false, new ContentException(ContentFailureKind.InvalidContent, $"{what} does not decode: {settled.Failure}"));
        };
    }

    /// <summary>Reads the bytes of the entry under <paramref name="key"/>, which must be of <paramref name="kind"/>; a message about another kind names both.</summary>
    private async Task<byte[]> ReadKindAsync(string key, ContentKind kind, CancellationToken cancel)
    {
        var catalogue = await RequireTrustedAsync();
        if (catalogue.Find(key) is { } location && location.Kind != kind)
        {
            var name = ContentKinds.NameOf(kind);
            throw new ContentException(ContentFailureKind.InvalidContent, $"There is no {name} entry '{key}' in catalogue v{catalogue.Catalogue.Version}: the entry under that key is of kind {ContentKinds.NameOf(location.Kind)}.");
        }
        return await bundles.ReadEntryAsync(catalogue, key, kind, cancel);
    }

    private sealed record PendingScene(string Key, byte[] Bytes);

    /// <summary>A content operation whose work can be cancelled by releasing its handle.</summary>
    private sealed class RunningOperation(string description) : ContentOperation(description)
    {
        public CancellationTokenSource Cancel { get; } = new();

        public Task Work { get; set; } = Task.CompletedTask;

        /// <summary>The texture, sound or music a typed load made; released with the handle.</summary>
        public MediaAsset? Asset { get; set; }

        public static RunningOperation Of(ContentHandle handle) => (RunningOperation)handle.Operation!;

        public override void Release()
        {
            base.Release();
            if (!IsDone)
                Cancel.Cancel();
            Asset?.Release();
        }
    }
}
