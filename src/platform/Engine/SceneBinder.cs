/*
 * Binding takes two phases. Build walks the document depth first, creating objects, elements and
 * components and copying plain values, while everything that names another object is queued in
 * links as a closure. Bind then runs the queue in the order it was filled, when FindObject can see
 * the whole tree. A SceneFormatException from either phase leaves Bind without a result, so a
 * caller gets a fully linked scene or none.
 */
using System.Reflection;
using System.Text.Json;

namespace Ferry.Engine;

/// <summary>
/// Turns a scene document into objects, elements and components, resolving every name it refers
/// to: component types, their public fields, the objects that references and actions name, and
/// the actions themselves. The first name that does not resolve is an error with its place.
/// </summary>
internal sealed class SceneBinder
{
    private readonly SceneDocument document;
    private readonly ShellEngine engine;
    private readonly ComponentTypeRegistry types;
    /// <summary>
    /// Work put off until the tree is complete. Unknown component types and fields are reported
    /// while building, so they come before any error raised in here, wherever they stand in the
    /// document.
    /// </summary>
    private readonly List<Action> links = new();
    private Scene scene = null!;

    public SceneBinder(SceneDocument document, ShellEngine engine, ComponentTypeRegistry types)
    {
        this.document = document;
        this.engine = engine;
        this.types = types;
    }

    private string Source => document.Source;

    /// <summary>
    /// Meant to be called once per binder, because links is not emptied afterwards. The scene is
    /// returned with IsOpen still false, so no creation hook can run through CreatePending during
    /// binding.
    /// </summary>
    public Scene Bind()
    {
        scene = new Scene(document.Name, document.Source, document.Background, engine);
        foreach (var node in document.Objects)
            Build(node, null);
        // References may point forward, so they are resolved once every object exists.
        foreach (var link in links)
            link();
        return scene;
    }

    /// <summary>
    /// The object is registered before its children, which need it as their parent. The recursion
    /// is bounded by the nesting limit that SceneDocument applies when reading.
    /// </summary>
    private void Build(ObjectData node, SceneObject? parent)
    {
        var obj = scene.AddObject(node.Name, parent);
        obj.Rect = node.Rect;
        // A modal object without an escape binding is still modal; its escape action simply keeps
        // its initial value.
        if (node.Modal is { } modal)
        {
            obj.IsModal = true;
            if (modal.Escape is { } escape)
                links.Add(() => (obj.EscapeAction, obj.EscapeActionName) = FindAction(escape));
        }
        if (!node.Active)
            obj.SetActive(false);
        foreach (var element in node.Elements)
            obj.AddElement(BuildElement(element));
        foreach (var component in node.Components)
            obj.AddComponent(BuildComponent(component, obj));
        foreach (var child in node.Children)
            Build(child, obj);
    }

    /// <summary>
    /// Values the document leaves out arrive as null, and each ?? then writes back the default the
    /// new element already has. Ranges, colours and alignments were checked by SceneDocument, so
    /// they are copied here unchecked.
    /// </summary>
    private UiElement BuildElement(ElementData node)
    {
        switch (node)
        {
            case TextData data:
            {
                var text = new TextElement();
                text.Text = data.Text ?? text.Text;
                text.FontSize = data.Size ?? text.FontSize;
                text.Color = data.Color ?? text.Color;
                text.Align = data.Align ?? text.Align;
                return text;
            }
            case PanelData data:
            {
                var panel = new PanelElement();
                panel.Color = data.Color ?? panel.Color;
                panel.Border = data.Border ?? panel.Border;
                panel.Roundness = data.Roundness ?? panel.Roundness;
                return panel;
            }
            case ProgressData data:
            {
                var bar = new ProgressBarElement();
                bar.Value = data.Value ?? bar.Value;
                bar.Fill = data.Fill ?? bar.Fill;
                bar.Back = data.Back ?? bar.Back;
                if (data.Follows is { } name)
                {
                    var at = data.Place + ".follows";
                    // The followed object may be built later than this bar, so the lookup waits.
                    // Its first text element is not enough to assume: an object without one is an
                    // error at the "follows" path.
                    links.Add(() => bar.FollowsText = FindObject(at, name).GetElement<TextElement>()
                        ?? throw new SceneFormatException(Source, at, $"object '{name}' has no text element"));
                }
                return bar;
            }
            case ButtonData data:
            {
                var button = new ButtonElement();
                button.Label = data.Label ?? button.Label;
                button.FontSize = data.Size ?? button.FontSize;
                button.Color = data.Color ?? button.Color;
                button.TextColor = data.TextColor ?? button.TextColor;
                button.IsCancel = data.Cancel ?? button.IsCancel;
                if (data.Action is { } action)
                    links.Add(() => (button.Action, button.ActionName) = FindAction(action));
                return button;
            }
            case ImageData data:
            {
                var image = new ImageElement();
                // SceneDocument rejects rooted paths and ".." segments. Path.Combine depends on
                // that, since it drops the folder when its second part is rooted.
                if (data.RelativePath is { } relative)
                    image.Path = Path.Combine(engine.Services.Application.PackagedFolder, relative);
                image.Tint = data.Tint ?? image.Tint;
                return image;
            }
            default:
                throw new InvalidOperationException($"The scene reader made an element the binder does not know: {node.GetType().Name}.");
        }
    }

    /// <summary>
    /// Components are tried in document order and the first match wins. Asking for empty parameter
    /// types selects the parameterless overload, and a method that returns a value is passed over
    /// so that a later component can still match. The delegate is bound to that component instance;
    /// the name pairs its type with the method, as in "LoadDll.Retry".
    /// </summary>
    private (Action Run, string Name) FindAction(ActionBinding binding)
    {
        var (targetName, actionName, place) = (binding.Target, binding.Action, binding.Place);
        var target = FindObject(place, targetName);
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(actionName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null || method.ReturnType != typeof(void))
                continue;
            return (method.CreateDelegate<Action>(component), $"{component.GetType().Name}.{actionName}");
        }
        throw new SceneFormatException(Source, place, $"no component on '{targetName}' has a public parameterless action '{actionName}'");
    }

    private Component BuildComponent(ComponentData node, SceneObject obj)
    {
        var type = types.Resolve(node.TypeName, out var error)
            ?? throw new SceneFormatException(Source, node.Place + ".type", error);
        Component component;
        try
        {
            // The constructor runs before Engine and Owner are assigned, so it cannot use them.
            // Reflection wraps what it throws in a TargetInvocationException, which is why the
            // message comes from InnerException.
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            throw new SceneFormatException(Source, node.Place, $"the constructor of {type.Name} failed: {e.InnerException?.Message}");
        }
        component.Engine = engine;
        component.Owner = obj;
        foreach (var field in node.Fields)
        {
            // Names match case-sensitively. Static fields are not found and readonly ones are
            // refused, both with the same message.
            var info = type.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            if (info is null || info.IsInitOnly)
                throw new SceneFormatException(Source, field.Place, $"{type.Name} has no public field '{field.Name}'");
            // Conversion is queued along with the assignment because the value may name an object
            // not yet built. The field then overwrites whatever the constructor put there.
            links.Add(() => info.SetValue(component, Convert(field, info.FieldType)));
        }
        return component;
    }

    /// <summary>
    /// Chooses by the field's declared type, not by the JSON kind, so the same text "Retry" can
    /// become a string, an enum member, an object, or an element or component on that object.
    /// </summary>
    private object? Convert(FieldData field, Type type)
    {
        var value = field.Value;
        var place = field.Place;
        // Null clears a reference field. For a value type it falls through to the checks below,
        // which reject it.
        if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        if (type == typeof(string))
            return ReadString(place, value);
        if (type == typeof(bool))
            return SceneDocument.ReadBool(Source, place, value);
        if (type == typeof(int) || type == typeof(long))
        {
            // TryGetInt64 refuses fractions such as 1.5. The range test then matters for int only:
            // 3000000000 fits a long field but is an error for an int one.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var l) || (type == typeof(int) && l is < int.MinValue or > int.MaxValue))
                throw new SceneFormatException(Source, place, $"must be a whole number that fits {type.Name}");
            // The cast to object keeps the boxed value an int. Without it both branches would
            // widen to long, and SetValue refuses a boxed long for an int field.
            return type == typeof(int) ? (object)(int)l : l;
        }
        if (type == typeof(float))
            return SceneDocument.ReadFloat(Source, place, value);
        if (type == typeof(double))
            return (double)SceneDocument.ReadFloat(Source, place, value);
        if (type == typeof(Rgba))
            return SceneDocument.ReadColor(Source, place, value);
        if (type.IsEnum)
        {
            var text = ReadString(place, value);
            // TryParse also accepts numeric text, so "99" would parse for an enum without such a
            // member; IsDefined turns that into an error.
            return Enum.TryParse(type, text, ignoreCase: false, out var member) && Enum.IsDefined(type, member!)
                ? member
                : throw new SceneFormatException(Source, place, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(SceneObject))
            return FindObject(place, ReadString(place, value));
        if (typeof(UiElement).IsAssignableFrom(type))
        {
            var name = ReadString(place, value);
            // Subclasses count as well, so a field declared as UiElement takes the object's first
            // element of whatever kind.
            return FindObject(place, name).Elements.FirstOrDefault(type.IsInstanceOfType)
                ?? throw new SceneFormatException(Source, place, $"object '{name}' has no {type.Name}");
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var name = ReadString(place, value);
            return FindObject(place, name).Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw new SceneFormatException(Source, place, $"object '{name}' has no {type.Name} component");
        }
        throw new SceneFormatException(Source, place, $"fields of type {type.Name} cannot be set from a scene");
    }

    /// <summary>
    /// Called from queued links only, when a miss means the name is absent and not merely unbuilt.
    /// </summary>
    private SceneObject FindObject(string place, string name) =>
        scene.Find(name) ?? throw new SceneFormatException(Source, place, $"refers to an object '{name}' that the scene does not have");

    private string ReadString(string place, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new SceneFormatException(Source, place, "must be text");
}
