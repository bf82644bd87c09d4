using System.Collections;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.JavaBridge;

namespace Ferry.Main;

/// <summary>
/// The bootstrap controller with a consent dialog. Its start-up sequence grants consent before
/// the first synchronisation, so the dialog shows only when a synchronisation started by the
/// retry action meets content to download before consent was given.
/// </summary>
public sealed class LoadDll : Component, IBootstrapController<LoadDll.DownloadItem>, IDownloadConsent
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

    protected override void OnCreated() => BootstrapRoad.NotifyHost(Services, ref jo);

    protected override void OnFirstFrame() => BootstrapRoad.Begin(this, CustomExceptionHandler, IPL);

    public void 重试() => BootstrapRoad.Retry(this, IPL, SyncAsset);

    private void CustomExceptionHandler(ContentHandle handle, Exception exception) => BootstrapRoad.ReportContentFailure(this, exception);

    private IEnumerator IPL() => BootstrapRoad.StartUp(this, DownLoadAssets, LoadMetadataForAOTAssemblies, SyncAsset);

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

    private IEnumerator SyncAsset() => BootstrapRoad.Synchronise(this);

    protected override void OnFrame() => BootstrapRoad.ShowProgress(this);

    private IEnumerator DownLoadAssets() => BootstrapRoad.FetchLibraries(Services, AOTMetaAssemblyNames, s_assetDatas, GetWebRequestPath);

    private string GetWebRequestPath(string asset) => BootstrapRoad.FetchAddress(Services, asset);

    private static void LoadMetadataForAOTAssemblies(ICodeRuntime runtime, ILog log) =>
        BootstrapRoad.SupplyMetadata(AOTMetaAssemblyNames, GetAssetData, runtime, log);

    /// <summary>The fetched bytes of <paramref name="dllName"/>; fails when that library was not fetched.</summary>
    public static byte[] GetAssetData(string dllName) => BootstrapRoad.LibraryBytes(s_assetDatas, dllName);

    public LoadDll()
    {
        senceName = "Level1";
    }

    static LoadDll()
    {
        s_aotMetaAssemblyNames = BootstrapRoad.BaseLibraries();
        s_assetDatas = new Dictionary<string, byte[]>();
    }

    // The consent state is this controller's alone: the start-up sequence grants it, and a
    // synchronisation that meets content to download before then asks with the dialog.
    IDownloadConsent? IBootstrapController<DownloadItem>.Consent => this;

    void IDownloadConsent.GrantForStart()
    {
        if (SceneObject.Exists(确认框))
            确认框!.SetActive(false);
        Accept = true;
    }

    void IDownloadConsent.MarkSynchronisationStart() => Log.Info("你点击了同意下载：3");

    bool IDownloadConsent.MayDownload(long size)
    {
        if (Accept)
            return true;
        if (确认框内容 is not null)
        {
            确认框内容.Text = BootstrapText.Format("有{0}bytes大小的资源需要下载，确认开始下载么？", size);
            if (SceneObject.Exists(确认框))
                确认框!.SetActive(true);
        }
        return false;
    }

    string IBootstrapController<DownloadItem>.Name => "LoadDll";

    // The road keeps nothing of its own: what it reads and writes are this controller's fields.
    ComponentServices IBootstrapController<DownloadItem>.Services => Services;

    SceneObject? IBootstrapController<DownloadItem>.RetryButton => 重试按钮;

    TextElement? IBootstrapController<DownloadItem>.ProgressText => ProgressText;

    ref string IBootstrapController<DownloadItem>.SceneName => ref senceName;

    ref List<DownloadItem>? IBootstrapController<DownloadItem>.DownloadItems => ref DownloadItems;

    ref DownloadItem? IBootstrapController<DownloadItem>.CurrentDownloadItem => ref CurrentDownloadItem;

    ref long IBootstrapController<DownloadItem>.TotalDownloadSize => ref TotalDownloadSize;

    ref long IBootstrapController<DownloadItem>.LastLabelDownloadSize => ref lastLabelDownloadSize;

    ref ContentHandle IBootstrapController<DownloadItem>.DownloadHandle => ref _downloadHandle;

    ref bool IBootstrapController<DownloadItem>.ShowDownload => ref ShowDownload;

    ref long IBootstrapController<DownloadItem>.TotalDownloadedSize => ref TotalDownloadedSize;

    ref bool IBootstrapController<DownloadItem>.LibraryPreparationFailed => ref libraryPreparationFailed;

    Routine IBootstrapController<DownloadItem>.StartRoutine(IEnumerator steps) => StartRoutine(steps);

    void IBootstrapController<DownloadItem>.StopAllRoutines() => StopAllRoutines();

    /// <summary>One label's pending download.</summary>
    public sealed class DownloadItem : IDownloadItem
    {
        public string? Label;

        public long DownloadedSize;

        public float Percent;

        public List<ContentLocation>? Assets;

        string? IDownloadItem.Label { get => Label; set => Label = value; }

        List<ContentLocation>? IDownloadItem.Assets { get => Assets; set => Assets = value; }
    }
}
