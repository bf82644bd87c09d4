using System.Collections;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.Engine.Tests;

/// <summary>
/// An engine in a headless host with this assembly's components registered. Its clock moves a
/// sixtieth of a second each time the host reads it, once a frame.
/// </summary>
internal sealed class TestEngine
{
    public TestEngine()
    {
        Log = new InMemoryLog();
        Application = new ShellApplication(Path.GetTempPath());
        Core = new ShellEngine(Log, Application);
        Core.Types.AddAssembly(typeof(TestEngine).Assembly);
        Host = new HeadlessHost(Core, Time);
    }

    public FakeTimeProvider Time { get; } = new() { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) };

    public InMemoryLog Log { get; }

    public ShellApplication Application { get; }

    public ShellEngine Core { get; }

    public HeadlessHost Host { get; }

    public Scene Open(string json, SceneOpenMode mode = SceneOpenMode.Single) =>
        Core.Scenes.Open(SceneDocument.Parse(json, "test.scene.json"), mode);

    /// <summary>A scene with one object "Probe" carrying a <see cref="Probe"/>.</summary>
    public Probe OpenProbe(string name = "S")
    {
        var scene = Open($$"""{"name":"{{name}}","objects":[{"name":"Probe","components":[{"type":"Probe"}]}]}""");
        return scene.Find("Probe")!.GetComponent<Probe>()!;
    }
}

/// <summary>An operation a test finishes by hand.</summary>
internal sealed class Gate : IOperation
{
    public bool IsDone { get; set; }
}

/// <summary>A component that records its hooks and runs the routines a test hands it.</summary>
public sealed class Probe : Component
{
    public List<string> Events { get; } = new();

    public int Number;

    public string? Text;

    public SceneObject? Other;

    public TextElement? Label;

    public Routine Run(IEnumerator steps) => StartRoutine(steps);

    public void Stop() => StopAllRoutines();

    public void Press() => Events.Add("pressed");

    public void Refuse() => Events.Add("refused");

    public void Accept() => Events.Add("accepted");

    public void Decline() => Events.Add("declined");

    protected override void OnCreated() => Events.Add("created");

    protected override void OnFirstFrame() => Events.Add("first frame");

    /// <summary>The keys and clicks this component's frame hook saw.</summary>
    public List<string> Input { get; } = new();

    protected override void OnFrame()
    {
        Events.Add("frame");
        foreach (var key in new[] { Key.Tab, Key.Enter, Key.Escape, Key.Space })
        {
            if (Services.Input.WasPressed(key))
                Input.Add(key.ToString());
        }
        if (Services.Input.MouseClicked)
            Input.Add("click");
    }
}
