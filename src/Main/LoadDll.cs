using System.Collections;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.JavaBridge;
using Ferry.WebFetch;

namespace Ferry.Main;

/// <summary>
/// The bootstrap controller with a consent dialog. Its start-up sequence grants consent before
/// the first synchronisation, so the dialog shows only when a synchronisation started by the
/// retry action meets content to download before consent was given.
/// </summary>
public sealed class LoadDll : Component
{
    private JavaObjectRef? jo;

    public SceneObject? 重试按钮;

    public TextElement? ProgressText;

    private static readonly List<string> s_aotMetaAssemblyNames;

    private static readonly Dictionary<string, byte[]> s_assetDatas;

    private string senceName;

    private List<DownloadItem>? DownloadItems;

    private DownloadItem? CurrentDownloadItem;

    private long TotalDownloadSize;

    private long lastLabelDownloadSize;

    private ContentHandle _downloadHandle;

    public bool ShowDownload;

    private long TotalDownloadedSize;

    public SceneObject? 确认框;

    public TextElement? 确认框内容;

    public bool Accept;

    // Set when the metadata supply of the start-up sequence failed, and cleared only once a later
    // supply succeeded: until then every retry runs the whole sequence again instead of a
    // synchronisation without the base libraries.
    private bool libraryPreparationFailed;

    /// <summary>The four base libraries, in the order they are fetched and supplied. The list itself, not a copy.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => s_aotMetaAssemblyNames;

    private IContentSystem ContentSystem => Services.Get<IContentSystem>();

    protected override void OnCreated()
    {
        Log.Info("Level0 JavaManager onStart");
        using (var player = Services.Get<IJavaBridge>().OpenClass(DesktopJavaBridge.PlayerClassName))
            jo = player.ReadStaticObject("currentActivity");
        jo.Invoke("OnLevel0Init");
    }

    protected override void OnFirstFrame()
    {
        ContentSystem.ExceptionHook = CustomExceptionHandler;
        Log.Info("load dll started");
        StartRoutine(IPL());
    }

    public void 重试()
    {
        senceName = "Level1";
        StopAllRoutines();
        Log.Info("重试");
        if (libraryPreparationFailed)
        {
            StartRoutine(IPL());
            return;
        }
        StartRoutine(SyncAsset());
    }

    private void CustomExceptionHandler(ContentHandle handle, Exception exception)
    {
        if (exception.Message.Contains("Content update not available", StringComparison.Ordinal))
            return;
        if (SceneObject.Exists(重试按钮))
            重试按钮!.SetActive(true);
        Log.Info("LoadDll addressable error:" + exception);
    }

    private IEnumerator IPL()
    {
        yield return StartRoutine(DownLoadAssets());
        try
        {
            LoadMetadataForAOTAssemblies(Services.Get<ICodeRuntime>(), Log);
        }
        catch (Exception e)
        {
            ShowPreparationFailure(e);
            yield break;
        }
        if (libraryPreparationFailed)
            ClearPreparationFailure();
        if (SceneObject.Exists(确认框))
            确认框!.SetActive(false);
        Accept = true;
        yield return SyncAsset();
    }

    public void 拒绝下载()
    {
        Services.Application.Quit();
        if (SceneObject.Exists(确认框))
            确认框!.SetActive(false);
    }

    public void 同意下载()
    {
        Log.Info("你点击了同意下载：1");
        Accept = true;
        if (SceneObject.Exists(确认框))
            确认框!.SetActive(false);
        Log.Info("你点击了同意下载：2");
        StartRoutine(SyncAsset());
    }

    private IEnumerator SyncAsset()
    {
        Log.Info("你点击了同意下载：3");
        yield return ContentSystem.Initialize();
        yield return ContentSystem.UpdateCatalogues(autoReleaseHandle: true);

        var labels = new List<string> { "download" };
        var totalLocations = new List<ContentLocation>();
        // Each run plans into and downloads from its own list, so that a run beside it cannot add to it.
        var items = new List<DownloadItem>();
        DownloadItems = items;
        foreach (var label in labels)
        {
            Log.Info(BootstrapText.Format("下载---检查----{0}", label));
            var locationsHandler = ContentSystem.LocateResources(new List<string> { label }, KeyMerge.Union, null);
            yield return locationsHandler;
            var found = locationsHandler.Result;
            if (found is null)
                yield break;
            var aList = LocationLists.OncePerObject(found);
            var sizeHandle = ContentSystem.GetDownloadSize(aList);
            yield return sizeHandle;
            var size = sizeHandle.Result;
            ContentSystem.Release(sizeHandle);
            Log.Info(BootstrapText.Format("总计需要下载量为:{0}", size));
            if (size < 1)
            {
                Log.Info(BootstrapText.Format("{0}包含{1}个资源,不需要更新", label, aList.Count));
            }
            else
            {
                if (!Accept)
                {
                    if (确认框内容 is not null)
                    {
                        确认框内容.Text = BootstrapText.Format("有{0}bytes大小的资源需要下载，确认开始下载么？", size);
                        if (SceneObject.Exists(确认框))
                            确认框!.SetActive(true);
                    }
                    yield break;
                }
                var item = new DownloadItem { Label = label, Assets = aList };
                items.Add(item);
                totalLocations.AddRange(aList);
                Log.Info(BootstrapText.Format("{0}包含{1}个资源,下载个数={2}", label, aList.Count, items.Count));
            }
            ContentSystem.Release(locationsHandler);
        }

        var totalSizeHandle = ContentSystem.GetDownloadSize(totalLocations);
        yield return totalSizeHandle;
        TotalDownloadSize = totalSizeHandle.Result;
        // Each run counts its own bytes against its own total, so a retry never shows more than 100%.
        TotalDownloadedSize = 0;
        Log.Info("TotalDownloadSize=" + BootstrapText.Format("{0}", TotalDownloadSize));
        if (TotalDownloadSize >= 1)
            ShowDownload = true;
        ContentSystem.Release(totalSizeHandle);

        // Each run waits on and releases only its own download; the field points at the latest one,
        // which the per-frame hook shows. A run leaves the display alone once a later run's download
        // has taken it over.
        ContentHandle ownLatest = default;
        foreach (var item in items)
        {
            CurrentDownloadItem = item;
            Log.Info(BootstrapText.Format("开始下载:{0}", item.Label!));
            lastLabelDownloadSize = 0;
            var download = ContentSystem.DownloadDependencies(item.Assets!, autoReleaseHandle: false);
            _downloadHandle = download;
            ownLatest = download;
            yield return download;
            var shown = _downloadHandle == download;
            if (download.Status == OperationStatus.Failed)
            {
                Log.Info(BootstrapText.Format("下载失败:{0},{1}/{2}", item.Label!, download.GetDownloadStatus().DownloadedBytes, download.GetDownloadStatus().TotalBytes));
                var failure = download.OperationException;
                ContentSystem.Release(download);
                if (shown)
                {
                    // The frame hook must not read the released operation, and the stale progress goes
                    // with it; the retry button is already shown.
                    CurrentDownloadItem = null;
                    ShowDownload = false;
                    ShowFailure(BootstrapText.DownloadFailure(failure));
                }
                yield break;
            }
            Log.Info(BootstrapText.Format("成功下载:{0},{1}/{2}", item.Label!, download.GetDownloadStatus().DownloadedBytes, download.GetDownloadStatus().TotalBytes));
            ContentSystem.Release(download);
        }
        if (ownLatest == default || _downloadHandle == ownLatest)
        {
            CurrentDownloadItem = null;
            ShowDownload = false;
        }
        Log.Info("全部下载完成");

        var handle = ContentSystem.LoadText("Assembly-CSharp");
        yield return handle;
        var module = handle.Result;
        if (module is null)
            yield break;
        ModuleRefusedException? refused = null;
        try
        {
            Services.Get<ICodeRuntime>().LoadModule(module.Bytes);
        }
        catch (ModuleRefusedException e)
        {
            refused = e;
        }
        if (refused is not null)
        {
            ShowModuleRefusal(refused);
            yield break;
        }
        yield return ContentSystem.LoadScene(senceName, SceneOpenMode.Single, activateOnLoad: true, priority: 100);
    }

    protected override void OnFrame()
    {
        if (CurrentDownloadItem is null)
            return;
        ShowDownload = true;
        var downloaded = _downloadHandle.GetDownloadStatus().DownloadedBytes;
        TotalDownloadedSize = TotalDownloadedSize + downloaded - lastLabelDownloadSize;
        lastLabelDownloadSize = downloaded;
        if (ProgressText is not null && SceneObject.Exists(ProgressText.Owner))
            ProgressText.Text = BootstrapText.Progress(TotalDownloadedSize, TotalDownloadSize);
    }

    private IEnumerator DownLoadAssets()
    {
        var fetch = Services.Get<IWebFetch>();
        foreach (var asset in AOTMetaAssemblyNames)
        {
            var address = GetWebRequestPath(asset);
            Log.Info("start download asset:" + address);
            var www = fetch.CreateGet(address);
            yield return www.Start();
            if (www.Status == FetchStatus.Success)
            {
                var bytes = www.Body;
                Log.Info(BootstrapText.Format("dll:{0}  size:{1}", asset, bytes.Length));
                s_assetDatas[asset] = bytes;
            }
            else
            {
                Log.Info(www.Error);
            }
        }
    }

    private string GetWebRequestPath(string asset)
    {
        var path = BootstrapText.PackagedPath(Services.Application.PackagedFolder, asset);
        Log.Info("path----------=" + path);
        return BootstrapText.FetchAddress(path);
    }

    private static void LoadMetadataForAOTAssemblies(ICodeRuntime runtime, ILog log)
    {
        foreach (var name in AOTMetaAssemblyNames)
        {
            var bytes = GetAssetData(name);
            var mode = MetadataSupplyMode.SuperSet;
            var ret = runtime.SupplyMetadata(bytes, mode);
            log.Info(BootstrapText.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
    }

    /// <summary>The fetched bytes of <paramref name="dllName"/>; fails when that library was not fetched.</summary>
    public static byte[] GetAssetData(string dllName) =>
        s_assetDatas.TryGetValue(dllName, out var bytes)
            ? bytes
            : throw new KeyNotFoundException($"No fetched bytes for the library '{dllName}'.");

    public LoadDll()
    {
        senceName = "Level1";
    }

    static LoadDll()
    {
        s_aotMetaAssemblyNames = new List<string> { "mscorlib.dll", "System.dll", "System.Core.dll", "Newtonsoft.Json.dll" };
        s_assetDatas = new Dictionary<string, byte[]>();
    }

    private void ShowPreparationFailure(Exception failure)
    {
        libraryPreparationFailed = true;
        ShowFailure(BootstrapText.PreparationFailure + failure.Message);
        if (SceneObject.Exists(重试按钮))
            重试按钮!.SetActive(true);
        Log.Info("LoadDll library preparation failed:" + failure);
    }

    // The preparation failure showed the retry button and its reason; a supply that succeeded
    // takes both away again.
    private void ClearPreparationFailure()
    {
        libraryPreparationFailed = false;
        if (ProgressText is not null && SceneObject.Exists(ProgressText.Owner) && ProgressText.Text.StartsWith(BootstrapText.PreparationFailure, StringComparison.Ordinal))
            ProgressText.Text = "";
        if (SceneObject.Exists(重试按钮))
            重试按钮!.SetActive(false);
    }

    // A refused module is no content-system failure, so it does not reach the exception hook; the
    // player still gets its reason and the retry button, since new content may mend it.
    private void ShowModuleRefusal(ModuleRefusedException refused)
    {
        ShowFailure(BootstrapText.ModuleRefusal(refused));
        if (SceneObject.Exists(重试按钮))
            重试按钮!.SetActive(true);
        Log.Info("LoadDll game module refused:" + refused);
    }

    private void ShowFailure(string text)
    {
        if (ProgressText is not null && SceneObject.Exists(ProgressText.Owner))
            ProgressText.Text = text;
    }

    /// <summary>One label's pending download.</summary>
    public sealed class DownloadItem
    {
        public string? Label;

        public long DownloadedSize;

        public float Percent;

        public List<ContentLocation>? Assets;
    }
}
