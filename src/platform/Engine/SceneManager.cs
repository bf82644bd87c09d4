namespace Ferry.Engine;

/// <summary>
/// Opens scenes from their documents and keeps the list of open scenes. Main thread only.
/// Opening checks the whole document first (types, fields, references, actions); a scene
/// that fails the check leaves the open scenes untouched.
/// </summary>
internal sealed class SceneManager
{
    private readonly List<Scene> open = new();
    private readonly ShellEngine engine;

    internal SceneManager(ShellEngine engine, ComponentTypeRegistry types)
    {
        this.engine = engine;
        Types = types;
    }

    public ComponentTypeRegistry Types { get; }

    public IReadOnlyList<Scene> OpenScenes => open;

    /// <summary>Raised on the main thread after a scene has opened and its components were created.</summary>
    public event Action<Scene>? Opened;

    public Scene? Find(string name) => open.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Checks that <paramref name="document"/> can be opened (types, fields, references, actions)
    /// without opening it; throws <see cref="SceneFormatException"/> naming the first fault.
    /// Component constructors run, hooks do not.
    /// </summary>
    public void Check(SceneDocument document) => new SceneBinder(document, engine, Types).Bind();

    /// <summary>Opens <paramref name="document"/>; throws <see cref="SceneFormatException"/> when it cannot be bound.</summary>
    public Scene Open(SceneDocument document, SceneOpenMode mode, bool activate = true)
    {
        var scene = new SceneBinder(document, engine, Types).Bind();
        if (mode == SceneOpenMode.Single)
        {
            foreach (var old in open.ToArray())
                old.Close();
            open.Clear();
        }
        open.Add(scene);
        scene.IsOpen = true;
        if (activate)
        {
            foreach (var root in scene.Roots)
                scene.CreatePending(root);
        }
        Opened?.Invoke(scene);
        return scene;
    }

    /// <summary>Every component of the open scenes whose object is shown.</summary>
    internal IEnumerable<Component> ActiveComponents() =>
        open.ToArray()
            .SelectMany(s => s.AllObjects())
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components)
            .Where(c => c.Created && !c.Ended)
            .ToArray();
}
