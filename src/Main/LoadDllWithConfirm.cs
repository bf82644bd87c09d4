using System.Collections;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.JavaBridge;

namespace Ferry.Main;

/// <summary>
/// The bootstrap controller without consent state: its synchronisation downloads whatever the
/// content needs and hands over to the game module.
/// </summary>
public sealed class LoadDllWithConfirm : Component, IBootstrapController<LoadDllWithConfirm.DownloadItem>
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

    // Set when the metadata supply of the start-up sequence failed, and cleared only once a later
    // supply succeeded: until then every retry runs the whole sequence again instead of a
    // synchronisation without the base libraries.
    private bool libraryPreparationFailed;

    /// <summary>An entry for messages from the host; it does nothing.</summary>
    public static void JsonMessage(string json)
    {
    }

    /// <summary>The four base libraries, in the order they are fetched and supplied. The list itself, not a copy.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => s_aotMetaAssemblyNames;

    protected override void OnCreated() => BootstrapRoad.NotifyHost(Services, ref jo);

    protected override void OnFirstFrame() => BootstrapRoad.Begin(this, CustomExceptionHandler, IPL);

    public void 重试() => BootstrapRoad.Retry(this, IPL, SyncAsset);

    private void CustomExceptionHandler(ContentHandle handle, Exception exception) => BootstrapRoad.ReportContentFailure(this, exception);

    private IEnumerator IPL() => BootstrapRoad.StartUp(this, DownLoadAssets, LoadMetadataForAOTAssemblies, SyncAsset);

    private IEnumerator SyncAsset() => BootstrapRoad.Synchronise(this);

    protected override void OnFrame() => BootstrapRoad.ShowProgress(this);

    private IEnumerator DownLoadAssets() => BootstrapRoad.FetchLibraries(Services, AOTMetaAssemblyNames, s_assetDatas, GetWebRequestPath);

    private string GetWebRequestPath(string asset) => BootstrapRoad.FetchAddress(Services, asset);

    private static void LoadMetadataForAOTAssemblies(ICodeRuntime runtime, ILog log) =>
        BootstrapRoad.SupplyMetadata(AOTMetaAssemblyNames, GetAssetData, runtime, log);

    /// <summary>The fetched bytes of <paramref name="dllName"/>; fails when that library was not fetched.</summary>
    public static byte[] GetAssetData(string dllName) => BootstrapRoad.LibraryBytes(s_assetDatas, dllName);

    public LoadDllWithConfirm()
    {
        senceName = "Level1";
    }

    static LoadDllWithConfirm()
    {
        s_aotMetaAssemblyNames = BootstrapRoad.BaseLibraries();
        s_assetDatas = new Dictionary<string, byte[]>();
    }

    // Despite its name, this controller has no consent state: it downloads without asking.
    IDownloadConsent? IBootstrapController<DownloadItem>.Consent => null;

    string IBootstrapController<DownloadItem>.Name => "LoadDllWithConfirm";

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
