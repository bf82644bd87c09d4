using Microsoft.Extensions.Time.Testing;
using System.Reflection;
using System.Text.Json.Nodes;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.JavaBridge;
using Ferry.WebFetch;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Ferry.Main.Tests;

/// <summary>
/// One bootstrap controller in a headless host: the packaged bootstrap scene, real library files in
/// a temporary packaged folder fetched by the real web fetch, a scripted content system and a
/// recording code runtime.
/// </summary>
internal sealed class Rig : IDisposable
{
    public static readonly string[] Libraries = ["mscorlib.dll", "System.dll", "System.Core.dll", "Newtonsoft.Json.dll"];

    private readonly WebFetcher fetch;

    private readonly string root;

    /// <param name="packagedName">A name for the packaged folder, for paths with characters that mean something in an address.</param>
    public Rig(string variant, Action<JsonObject>? editScene = null, IEnumerable<string>? missingLibraries = null, string? packagedName = null, ScreenLanguage? language = null)
    {
        root = Directory.CreateTempSubdirectory("ferry-main-").FullName;
        Packaged = packagedName is null ? root : Directory.CreateDirectory(Path.Combine(root, packagedName)).FullName;
        var missing = missingLibraries?.ToHashSet() ?? [];
        foreach (var (name, index) in Libraries.Select((n, i) => (n, i)))
        {
            if (!missing.Contains(name))
                File.WriteAllBytes(Path.Combine(Packaged, name + ".bytes"), new byte[100 + index]);
        }
        // The byte tables live for the process; each test starts from the state of a fresh start.
        foreach (var type in new[] { typeof(LoadDll), typeof(LoadDllWithConfirm) })
            ((Dictionary<string, byte[]>)type.GetField("s_assetDatas", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();

        Log = new InMemoryLog(new ObservingLog(line => OnLine?.Invoke(line)));
        Application = new RecordingApplication(Packaged);
        Core = new ShellEngine(Log, Application);
        Core.Types.AddAssembly(typeof(LoadDll).Assembly);
        Content = new ScriptedContent(Core);
        Runtime = new RecordingRuntime();
        Activity = new TestActivity();
        fetch = new WebFetcher(Core.MainThread, TimeProvider.System);
        Core.Services.Add<IContentSystem>(Content);
        Core.Services.Add<ICodeRuntime>(Runtime);
        Core.Services.Add<IWebFetch>(fetch);
        Core.Services.Add<IJavaBridge>(new DesktopJavaBridge(Activity));
        if (language is not null)
            Core.Services.Add(language);
        Host = new HeadlessHost(Core, new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) });

        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", variant + ".scene.json")))!.AsObject();
        editScene?.Invoke(scene);
        Scene = Core.Scenes.Open(SceneDocument.Parse(scene.ToJsonString(), variant + ".scene.json"), SceneOpenMode.Single);
        Controller = Scene.Find("Controller")!.Components[0];
        Application.Dialog = Scene.Find("ConsentDialog");
    }

    public string Packaged { get; }

    public InMemoryLog Log { get; }

    /// <summary>Called for every log line as it is written, to see the state at that moment.</summary>
    public Action<string>? OnLine { get; set; }

    public RecordingApplication Application { get; }

    public ShellEngine Core { get; }

    public ScriptedContent Content { get; }

    public RecordingRuntime Runtime { get; }

    public TestActivity Activity { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Component Controller { get; }

    public SceneObject RetryButton => Scene.Find("RetryButton")!;

    public SceneObject? Dialog => Scene.Find("ConsentDialog");

    public string ProgressText => Scene.Find("ProgressText")!.GetElement<TextElement>()!.Text;

    /// <summary>Adds one location of <paramref name="size"/> bytes to the label "download".</summary>
    public ContentLocation AddLocation(string key, long size)
    {
        var location = new ContentLocation(key, ContentKind.Text, key, [new BundleRef(key, new string('0', 64), size, "bundles/" + key)]);
        Content.Located.Add(location);
        Content.Sizes[location] = size;
        return location;
    }

    public T Field<T>(string name) => (T)Controller.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(Controller)!;

    /// <summary>Runs frames until a log line equals <paramref name="line"/>.</summary>
    public void RunUntilLine(string line, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !Log.Lines.Contains(line); i++)
            Frame();
        Xunit.Assert.True(Log.Lines.Contains(line), $"'{line}' was not logged; the log was:\n{string.Join("\n", Log.Lines)}");
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, or <paramref name="maxFrames"/> have run.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
            Frame();
        return done();
    }

    /// <summary>Runs frames until nothing changes any more: no routine runs and the log stays quiet.</summary>
    public void Settle(int maxFrames = 2000)
    {
        var quiet = 0;
        for (var i = 0; i < maxFrames && quiet < 20; i++)
        {
            var before = Log.Count;
            Frame();
            quiet = Core.Routines.Count == 0 && Log.Count == before ? quiet + 1 : 0;
        }
    }

    /// <summary>
    /// One frame, then a short wait for results that background work posts: the frames of the test
    /// clock take no time, and a busy machine must not make a run look finished before its work is.
    /// </summary>
    public void Frame()
    {
        Host.RunFrame();
        Core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
    }

    /// <summary>The log lines from the first that equals <paramref name="first"/> on.</summary>
    public IReadOnlyList<string> LinesFrom(string first)
    {
        var lines = Log.Lines;
        var at = lines.ToList().IndexOf(first);
        Xunit.Assert.True(at >= 0, $"'{first}' was not logged");
        return lines.Skip(at).ToList();
    }

    public void Dispose()
    {
        fetch.Dispose();
        Directory.Delete(root, recursive: true);
    }
}

internal sealed class ObservingLog : ILog
{
    private readonly Action<string> observe;

    public ObservingLog(Action<string> observe) => this.observe = observe;

    public void Info(string line) => observe(line);
}

internal sealed class RecordingApplication : IApplication
{
    public RecordingApplication(string packaged) => PackagedFolder = packaged;

    public string PackagedFolder { get; }

    public string Title { get; set; } = "";

    public bool QuitRequested { get; private set; }

    public SceneObject? Dialog { get; set; }

    /// <summary>Whether the consent dialog was still shown when the quit was asked for.</summary>
    public bool? DialogShownAtQuit { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        DialogShownAtQuit = Dialog?.ActiveSelf;
    }
}

internal sealed class RecordingRuntime : ICodeRuntime
{
    public List<int> SuppliedLengths { get; } = new();

    public List<byte[]> Loaded { get; } = new();

    public Func<int, MetadataLoadResult> Result { get; set; } = _ => MetadataLoadResult.OK;

    public MetadataLoadResult SupplyMetadata(byte[] image, MetadataSupplyMode mode)
    {
        SuppliedLengths.Add(image.Length);
        return Result(SuppliedLengths.Count - 1);
    }

    public event Action<ModuleRefusedException>? ModuleRefused
    {
        add { }
        remove { }
    }

    /// <summary>What <see cref="NeedsOwnLibraries"/> answers.</summary>
    public bool NeedsLibraries { get; set; }

    /// <summary>The libraries given with each module loaded, none for a module loaded alone.</summary>
    public List<IReadOnlyList<ModuleLibrary>> LoadedLibraries { get; } = new();

    public bool NeedsOwnLibraries(byte[] main) => NeedsLibraries;

    public System.Reflection.Assembly LoadModule(byte[] image) => LoadModuleSet(image, []);

    public System.Reflection.Assembly LoadModuleSet(byte[] main, IReadOnlyList<ModuleLibrary> libraries)
    {
        Loaded.Add(main);
        LoadedLibraries.Add(libraries);
        return typeof(RecordingRuntime).Assembly;
    }
}

public sealed class TestActivity
{
    public int Level0Calls { get; private set; }

    public void OnLevel0Init() => Level0Calls++;
}
