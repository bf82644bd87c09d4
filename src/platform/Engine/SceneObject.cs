namespace Ferry.Engine;

/// <summary>
/// A named node of a scene: it may carry UI elements and components and holds child objects.
/// An inactive object hides its elements and children and pauses its components' frame hooks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<UiElement> elements = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(string name, Scene scene, SceneObject? parent)
    {
        Name = name;
        Scene = scene;
        Parent = parent;
        parent?.children.Add(this);
    }

    /// <summary>The object's name, unique in its scene.</summary>
    public string Name { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>The object this one lies in; none for a root.</summary>
    public SceneObject? Parent { get; }

    /// <summary>The objects within this one, in document order.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>What is drawn of the object (text, panel, bar, button, image).</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>The object's components, in document order.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Where the object lies within its parent's area.</summary>
    public UiRect Rect { get; set; } = UiRect.Fill;

    /// <summary>True once <see cref="Destroy"/> ran; a destroyed object is never found again.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// While a modal object is shown, the UI's input reaches only it and its children: a click
    /// elsewhere presses nothing, Tab moves focus only among its buttons, and Esc runs
    /// <see cref="EscapeAction"/>, or presses a cancel button inside it when there is none. Frame
    /// hooks see none of that frame's keys and clicks.
    /// </summary>
    public bool IsModal { get; set; }

    /// <summary>What Esc runs while this object is the modal one.</summary>
    public Action? EscapeAction { get; set; }

    /// <summary>The bound Esc action, for messages: "Component.Method".</summary>
    public string EscapeActionName { get; set; } = "";

    /// <summary>True when this object is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsWithin(SceneObject ancestor)
    {
        for (var obj = this; obj is not null; obj = obj.Parent)
        {
            if (obj == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every parent are active and none is destroyed.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>True when <paramref name="obj"/> is set and the object still exists.</summary>
    public static bool Exists(SceneObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Shows or hides the object. Activating an object whose components were never created creates them.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Scene object '{Name}' was destroyed.");
        activeSelf = active;
        if (ActiveInHierarchy)
            Scene.CreatePending(this);
    }

    /// <summary>Removes the object, its children and their components; their routines end.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        foreach (var child in children.ToArray())
            child.Destroy();
        IsDestroyed = true;
        foreach (var component in components)
            Scene.EndComponent(component);
    }

    /// <summary>The object's first element of type <typeparamref name="T"/>; none when it has none.</summary>
    public T? GetElement<T>()
        where T : UiElement => elements.OfType<T>().FirstOrDefault();

    /// <summary>The object's first component of type <typeparamref name="T"/>; none when it has none.</summary>
    public T? GetComponent<T>()
        where T : Component => components.OfType<T>().FirstOrDefault();

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var item in child.SelfAndDescendants())
                yield return item;
        }
    }

    internal void AddElement(UiElement element)
    {
        element.Owner = this;
        elements.Add(element);
    }

    internal void AddComponent(Component component) => components.Add(component);

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
