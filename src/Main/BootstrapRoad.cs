using System.Collections;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.JavaBridge;
using Ferry.WebFetch;

namespace Ferry.Main;

/// <summary>
/// The road from the bootstrap scene to the game's first scene, written once for both bootstrap
/// controllers: the host notification, the base libraries' fetch and metadata supply, the content
/// synchronisation, the progress display and what the player is shown when a step fails.
/// </summary>
/// <remarks>
/// The road holds no state. Each controller keeps its fields, members and given names, and each of
/// its members hands its work to the step here that does it, passing the controller's own routines
/// where the road goes on with them (<c>IPL</c> goes on with <c>DownLoadAssets</c>,
/// <c>LoadMetadataForAOTAssemblies</c> and <c>SyncAsset</c>). Where the controllers differ, the road
/// asks: the controller's name leads its failure lines, and only a controller with
/// <see cref="IBootstrapController{TItem}.Consent"/> grants, marks and asks for consent.
/// </remarks>
internal static class BootstrapRoad
{
    /// <summary>A new list of the four base libraries, in the order they are fetched and supplied.</summary>
    public static List<string> BaseLibraries() => new() { "mscorlib.dll", "System.dll", "System.Core.dll", "Newtonsoft.Json.dll" };

    /// <summary>Tells the host activity that level 0 has started, and keeps the activity in <paramref name="activity"/>.</summary>
    public static void NotifyHost(ComponentServices services, ref JavaObjectRef? activity)
    {
        services.Log.Info("Level0 JavaManager onStart");
        using (var player = services.Get<IJavaBridge>().OpenClass(DesktopJavaBridge.PlayerClassName))
            activity = player.ReadStaticObject("currentActivity");
        activity.Invoke("OnLevel0Init");
    }

    /// <summary>Before the first frame: the controller's own handler becomes the content system's exception hook, and the start-up sequence starts.</summary>
    public static void Begin<TItem>(IBootstrapController<TItem> controller, Action<ContentHandle, Exception> exceptionHandler, Func<IEnumerator> startUp)
        where TItem : class, IDownloadItem, new()
    {
        Content(controller).ExceptionHook = exceptionHandler;
        controller.Services.Log.Info("load dll started");
        controller.StartRoutine(startUp());
    }

    /// <summary>
    /// The retry action: stops every routine of the controller and runs the synchronisation again,
    /// or the whole start-up sequence while the base libraries have not been supplied.
    /// </summary>
    public static void Retry<TItem>(IBootstrapController<TItem> controller, Func<IEnumerator> startUp, Func<IEnumerator> synchronisation)
        where TItem : class, IDownloadItem, new()
    {
        controller.SceneName = "Level1";
        controller.StopAllRoutines();
        controller.Services.Log.Info("重试");
        if (controller.LibraryPreparationFailed)
        {
            controller.StartRoutine(startUp());
            return;
        }
        controller.StartRoutine(synchronisation());
    }

    /// <summary>The content system's exception hook: every failure but the report that there is no update shows the retry button and is logged.</summary>
    public static void ReportContentFailure<TItem>(IBootstrapController<TItem> controller, Exception exception)
        where TItem : class, IDownloadItem, new()
    {
        if (exception.Message.Contains("Content update not available", StringComparison.Ordinal))
            return;
        ShowRetryButton(controller);
        controller.Services.Log.Info(controller.Name + " addressable error:" + exception);
    }

    /// <summary>
    /// The start-up sequence: the library fetch as a routine of its own, the metadata supply, consent
    /// for this start where the controller has consent state, then the synchronisation nested in it.
    /// </summary>
    public static IEnumerator StartUp<TItem>(IBootstrapController<TItem> controller, Func<IEnumerator> fetchLibraries, Action<ICodeRuntime, ILog> supplyMetadata, Func<IEnumerator> synchronisation)
        where TItem : class, IDownloadItem, new()
    {
        yield return controller.StartRoutine(fetchLibraries());
        try
        {
            supplyMetadata(controller.Services.Get<ICodeRuntime>(), controller.Services.Log);
        }
        catch (Exception e)
        {
            ShowPreparationFailure(controller, e);
            yield break;
        }
        if (controller.LibraryPreparationFailed)
            ClearPreparationFailure(controller);
        controller.Consent?.GrantForStart();
        yield return synchronisation();
    }

    /// <summary>
    /// The content synchronisation: catalogues, the plan of what to download label by label, the
    /// downloads one item after the other, then the game module and the first game scene.
    /// </summary>
    public static IEnumerator Synchronise<TItem>(IBootstrapController<TItem> controller)
        where TItem : class, IDownloadItem, new()
    {
        controller.Consent?.MarkSynchronisationStart();
        yield return Content(controller).Initialize();
        yield return Content(controller).UpdateCatalogues(autoReleaseHandle: true);

        var log = controller.Services.Log;
        var labels = new List<string> { "download" };
        var totalLocations = new List<ContentLocation>();
        // Each run plans into and downloads from its own list, so that a run beside it cannot add to it.
        var items = new List<TItem>();
        controller.DownloadItems = items;
        foreach (var label in labels)
        {
            log.Info(BootstrapText.Format("下载---检查----{0}", label));
            var locationsHandler = Content(controller).LocateResources(new List<string> { label }, KeyMerge.Union, null);
            yield return locationsHandler;
            var found = locationsHandler.Result;
            if (found is null)
                yield break;
            var aList = LocationLists.OncePerObject(found);
            var sizeHandle = Content(controller).GetDownloadSize(aList);
            yield return sizeHandle;
            var size = sizeHandle.Result;
            Content(controller).Release(sizeHandle);
            log.Info(BootstrapText.Format("总计需要下载量为:{0}", size));
            if (size < 1)
            {
                log.Info(BootstrapText.Format("{0}包含{1}个资源,不需要更新", label, aList.Count));
            }
            else
            {
                if (controller.Consent is { } consent && !consent.MayDownload(size))
                    yield break;
                var item = new TItem { Label = label, Assets = aList };
                items.Add(item);
                totalLocations.AddRange(aList);
                log.Info(BootstrapText.Format("{0}包含{1}个资源,下载个数={2}", label, aList.Count, items.Count));
            }
            Content(controller).Release(locationsHandler);
        }

        var totalSizeHandle = Content(controller).GetDownloadSize(totalLocations);
        yield return totalSizeHandle;
        controller.TotalDownloadSize = totalSizeHandle.Result;
        // Each run counts its own bytes against its own total, so a retry never shows more than 100%.
        controller.TotalDownloadedSize = 0;
        log.Info("TotalDownloadSize=" + BootstrapText.Format("{0}", controller.TotalDownloadSize));
        if (controller.TotalDownloadSize >= 1)
            controller.ShowDownload = true;
        Content(controller).Release(totalSizeHandle);

        // Each run waits on and releases only its own download; the field points at the latest one,
        // which the per-frame hook shows. A run leaves the display alone once a later run's download
        // has taken it over.
        ContentHandle ownLatest = default;
        foreach (var item in items)
        {
            controller.CurrentDownloadItem = item;
            log.Info(BootstrapText.Format("开始下载:{0}", item.Label!));
            controller.LastLabelDownloadSize = 0;
            var download = Content(controller).DownloadDependencies(item.Assets!, autoReleaseHandle: false);
            controller.DownloadHandle = download;
            ownLatest = download;
            yield return download;
            var shown = controller.DownloadHandle == download;
            if (download.Status == OperationStatus.Failed)
            {
                // In the controllers' language, then in English.
                log.Info(BootstrapText.Format("下载失败:{0},{1}/{2} (the download of {0} failed at {1} of {2} bytes)", item.Label!, download.GetDownloadStatus().DownloadedBytes, download.GetDownloadStatus().TotalBytes));
                var failure = download.OperationException;
                Content(controller).Release(download);
                if (shown)
                {
                    // The frame hook must not read the released operation, and the stale progress goes
                    // with it; the retry button is already shown.
                    controller.CurrentDownloadItem = null;
                    controller.ShowDownload = false;
                    ShowFailure(controller, BootstrapText.DownloadFailure(failure));
                }
                yield break;
            }
            log.Info(BootstrapText.Format("成功下载:{0},{1}/{2}", item.Label!, download.GetDownloadStatus().DownloadedBytes, download.GetDownloadStatus().TotalBytes));
            Content(controller).Release(download);
        }
        if (ownLatest == default || controller.DownloadHandle == ownLatest)
        {
            controller.CurrentDownloadItem = null;
            controller.ShowDownload = false;
        }
        log.Info("全部下载完成");

        var handle = Content(controller).LoadText("Assembly-CSharp");
        yield return handle;
        var module = handle.Result;
        if (module is null)
            yield break;
        var runtime = controller.Services.Get<ICodeRuntime>();
        // A module of one assembly loads from its own entry alone. One that needs assemblies the
        // shell lacks brings them as libraries beside it, found by the label they carry.
        var libraries = new List<ModuleLibrary>();
        if (runtime.NeedsOwnLibraries(module.Bytes))
        {
            var libraryLookup = Content(controller).LocateResources(new List<string> { ModuleSetEntries.LibraryLabel("Assembly-CSharp") }, KeyMerge.Union, ContentKind.Text);
            yield return libraryLookup;
            var located = libraryLookup.Result;
            if (located is null)
                yield break;
            foreach (var location in LocationLists.OncePerObject(located))
            {
                if (location.Key == "Assembly-CSharp")
                    continue;
                var libraryHandle = Content(controller).LoadText(location.Key);
                yield return libraryHandle;
                if (libraryHandle.Result is not { } library)
                    yield break;
                libraries.Add(new ModuleLibrary(location.Key, library.Bytes));
            }
            Content(controller).Release(libraryLookup);
            log.Info($"The game module brings {libraries.Count} libraries of its own: {string.Join(", ", libraries.Select(l => l.File))}");
        }
        ModuleRefusedException? refused = null;
        try
        {
            runtime.LoadModuleSet(module.Bytes, libraries);
        }
        catch (ModuleRefusedException e)
        {
            refused = e;
        }
        if (refused is not null)
        {
            ShowModuleRefusal(controller, refused);
            yield break;
        }
        yield return Content(controller).LoadScene(controller.SceneName, SceneOpenMode.Single, activateOnLoad: true, priority: 100);
    }

    /// <summary>The per-frame hook: while an item downloads, counts the bytes it gained since the last frame and shows the total.</summary>
    public static void ShowProgress<TItem>(IBootstrapController<TItem> controller)
        where TItem : class, IDownloadItem, new()
    {
        if (controller.CurrentDownloadItem is null)
            return;
        controller.ShowDownload = true;
        var downloaded = controller.DownloadHandle.GetDownloadStatus().DownloadedBytes;
        controller.TotalDownloadedSize = controller.TotalDownloadedSize + downloaded - controller.LastLabelDownloadSize;
        controller.LastLabelDownloadSize = downloaded;
        var progress = controller.ProgressText;
        if (progress is not null && SceneObject.Exists(progress.Owner))
            progress.Text = BootstrapText.Progress(controller.TotalDownloadedSize, controller.TotalDownloadSize);
    }

    /// <summary>
    /// The library fetch: each name of <paramref name="names"/> in turn, from the address that
    /// <paramref name="address"/> makes of it, into <paramref name="table"/>; a fetch that fails is
    /// logged and leaves no entry.
    /// </summary>
    public static IEnumerator FetchLibraries(ComponentServices services, IReadOnlyList<string> names, Dictionary<string, byte[]> table, Func<string, string> address)
    {
        var fetch = services.Get<IWebFetch>();
        foreach (var asset in names)
        {
            var fetchAddress = address(asset);
            services.Log.Info("start download asset:" + fetchAddress);
            var www = fetch.CreateGet(fetchAddress);
            yield return www.Start();
            if (www.Status == FetchStatus.Success)
            {
                var bytes = www.Body;
                services.Log.Info(BootstrapText.Format("dll:{0}  size:{1}", asset, bytes.Length));
                table[asset] = bytes;
            }
            else
            {
                services.Log.Info(www.Error);
            }
        }
    }

    /// <summary>The fetch address of the packaged copy of <paramref name="asset"/>; logs the path it is made from.</summary>
    public static string FetchAddress(ComponentServices services, string asset)
    {
        var path = BootstrapText.PackagedPath(services.Application.PackagedFolder, asset);
        services.Log.Info("path----------=" + path);
        return BootstrapText.FetchAddress(path);
    }

    /// <summary>
    /// Supplies the metadata of each name of <paramref name="names"/>, in order, from the bytes
    /// <paramref name="bytesOf"/> gives; a name without bytes stops the loop with that failure.
    /// </summary>
    public static void SupplyMetadata(IReadOnlyList<string> names, Func<string, byte[]> bytesOf, ICodeRuntime runtime, ILog log)
    {
        foreach (var name in names)
        {
            var bytes = bytesOf(name);
            var mode = MetadataSupplyMode.SuperSet;
            var ret = runtime.SupplyMetadata(bytes, mode);
            log.Info(BootstrapText.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
    }

    /// <summary>The fetched bytes of <paramref name="dllName"/> in <paramref name="table"/>; fails when that library was not fetched.</summary>
    public static byte[] LibraryBytes(Dictionary<string, byte[]> table, string dllName) =>
        table.TryGetValue(dllName, out var bytes)
            ? bytes
            : throw new KeyNotFoundException($"No fetched bytes for the library '{dllName}'.");

    private static IContentSystem Content<TItem>(IBootstrapController<TItem> controller)
        where TItem : class, IDownloadItem, new() =>
        controller.Services.Get<IContentSystem>();

    private static void ShowPreparationFailure<TItem>(IBootstrapController<TItem> controller, Exception failure)
        where TItem : class, IDownloadItem, new()
    {
        controller.LibraryPreparationFailed = true;
        ShowFailure(controller, BootstrapText.PreparationFailure + failure.Message);
        ShowRetryButton(controller);
        controller.Services.Log.Info(controller.Name + " library preparation failed:" + failure);
    }

    // The preparation failure showed the retry button and its reason; a supply that succeeded
    // takes both away again.
    private static void ClearPreparationFailure<TItem>(IBootstrapController<TItem> controller)
        where TItem : class, IDownloadItem, new()
    {
        controller.LibraryPreparationFailed = false;
        var progress = controller.ProgressText;
        if (progress is not null && SceneObject.Exists(progress.Owner) && progress.Text.StartsWith(BootstrapText.PreparationFailure, StringComparison.Ordinal))
            progress.Text = "";
        if (SceneObject.Exists(controller.RetryButton))
            controller.RetryButton!.SetActive(false);
    }

    // A refused module is no content-system failure, so it does not reach the exception hook; the
    // player still gets its reason and the retry button, since new content may mend it.
    private static void ShowModuleRefusal<TItem>(IBootstrapController<TItem> controller, ModuleRefusedException refused)
        where TItem : class, IDownloadItem, new()
    {
        ShowFailure(controller, BootstrapText.ModuleRefusal(refused));
        ShowRetryButton(controller);
        controller.Services.Log.Info(controller.Name + " game module refused:" + refused);
    }

    private static void ShowFailure<TItem>(IBootstrapController<TItem> controller, string text)
        where TItem : class, IDownloadItem, new()
    {
        var progress = controller.ProgressText;
        if (progress is not null && SceneObject.Exists(progress.Owner))
            progress.Text = text;
    }

    private static void ShowRetryButton<TItem>(IBootstrapController<TItem> controller)
        where TItem : class, IDownloadItem, new()
    {
        if (SceneObject.Exists(controller.RetryButton))
            controller.RetryButton!.SetActive(true);
    }
}
