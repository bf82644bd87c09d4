namespace Ferry.Engine;

/// <summary>An opened scene: its objects and their components.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);

    internal Scene(string name, string source, Rgba background, ShellEngine engine)
    {
        Name = name;
        Source = source;
        Background = background;
        Engine = engine;
    }

    /// <summary>The scene's name, from its document.</summary>
    public string Name { get; }

    /// <summary>Where the scene was read from, for messages: the content key or a file name.</summary>
    public string Source { get; }

    /// <summary>The colour drawn behind everything in the scene.</summary>
    public Rgba Background { get; }

    /// <summary>The objects at the top of the scene, in document order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>True from its opening until another scene replaces it or it is closed.</summary>
    public bool IsOpen { get; internal set; }

    internal ShellEngine Engine { get; }

    /// <summary>The object named <paramref name="name"/> anywhere in the scene; none when there is none or it was destroyed.</summary>
    public SceneObject? Find(string name) => byName.TryGetValue(name, out var obj) && !obj.IsDestroyed ? obj : null;

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects() => roots.SelectMany(r => r.SelfAndDescendants());

    internal SceneObject AddObject(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name, this, parent);
        if (parent is null)
            roots.Add(obj);
        byName[name] = obj;
        return obj;
    }

    /// <summary>Runs the creation hook of every component under <paramref name="obj"/> that is shown and not yet created.</summary>
    internal void CreatePending(SceneObject obj)
    {
        if (!IsOpen)
            return;
        foreach (var item in obj.SelfAndDescendants().Where(o => o.ActiveInHierarchy).ToArray())
        {
            foreach (var component in item.Components)
            {
                if (component.Created || component.Ended)
                    continue;
                component.Created = true;
                var before = RunningComponent.Enter(component);
                try
                {
                    component.RunCreated();
                }
                catch (Exception e)
                {
                    RunningComponent.Leave(before);
                    Engine.Services.Log.Info($"Creation hook of {component.GetType().Name} on '{item.Name}' failed: {e}");
                    Engine.ReportComponentFailure(component, e);
                }
                finally
                {
                    RunningComponent.Leave(before);
                }
            }
        }
    }

    internal void EndComponent(Component component)
    {
        // Marked first, so CreatePending skips the component from here on, even if its creation
        // hook has not run yet.
        component.Ended = true;
        Engine.Routines.StopAll(component);
    }

    internal void Close()
    {
        IsOpen = false;
        foreach (var root in roots.ToArray())
            root.Destroy();
    }
}
