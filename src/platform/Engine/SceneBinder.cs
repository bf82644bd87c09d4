using System.Reflection;
using System.Text.Json;

namespace Ferry.Engine;

/// <summary>Turns a scene document into objects, elements and components, checking every name it refers to.</summary>
internal sealed class SceneBinder
{
    private static readonly Dictionary<string, HashSet<string>> ElementProperties = new()
    {
        ["text"] = ["type", "text", "size", "color", "align"],
        ["panel"] = ["type", "color", "border", "roundness"],
        ["progress"] = ["type", "value", "follows", "fill", "back"],
        ["button"] = ["type", "label", "size", "color", "textColor", "target", "action", "cancel"],
        ["image"] = ["type", "path", "tint"],
    };

    private readonly SceneDocument document;
    private readonly EngineContext context;
    private readonly ComponentTypeRegistry types;
    private readonly List<Action> links = new();
    private Scene scene = null!;

    public SceneBinder(SceneDocument document, EngineContext context, ComponentTypeRegistry types)
    {
        this.document = document;
        this.context = context;
        this.types = types;
    }

    private string Source => document.Source;

    public Scene Bind()
    {
        scene = new Scene(document.Name, document.Source, document.Background, context);
        foreach (var node in document.Objects)
            Build(node, null);
        // References may point forward, so they are resolved once every object exists.
        foreach (var link in links)
            link();
        return scene;
    }

    private void Build(ObjectSpec node, SceneObject? parent)
    {
        var obj = scene.AddObject(node.Name, parent);
        obj.Rect = node.Rect;
        if (node.Modal is { } modal)
        {
            obj.IsModal = true;
            if (modal is { Target: { } target, Action: { } action })
            {
                links.Add(() =>
                {
                    var (run, name) = FindAction(modal.Place + ".action", target, action);
                    obj.EscapeAction = run;
                    obj.EscapeActionName = name;
                });
            }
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

    private UiElement BuildElement(ElementSpec node)
    {
        if (!ElementProperties.TryGetValue(node.Type, out var allowed))
            throw new SceneFormatException(Source, node.Place + ".type", $"unknown element type '{node.Type}'; expected one of {string.Join(", ", ElementProperties.Keys)}");
        SceneDocument.CheckProperties(Source, node.Place, node.Json, allowed);
        var json = node.Json;
        string At(string name) => $"{node.Place}.{name}";
        bool Has(string name, out JsonElement value) => json.TryGetProperty(name, out value);
        switch (node.Type)
        {
            case "text":
            {
                var text = new TextElement();
                if (Has("text", out var t))
                    text.Text = ReadString(At("text"), t);
                if (Has("size", out var s))
                    text.FontSize = ReadSize(At("size"), s);
                if (Has("color", out var c))
                    text.Color = SceneDocument.ReadColor(Source, At("color"), c);
                if (Has("align", out var a))
                {
                    text.Align = ReadString(At("align"), a) switch
                    {
                        "left" => TextAlign.Left,
                        "center" => TextAlign.Center,
                        "right" => TextAlign.Right,
                        var other => throw new SceneFormatException(Source, At("align"), $"unknown alignment '{other}'; expected left, center or right"),
                    };
                }
                return text;
            }
            case "panel":
            {
                var panel = new PanelElement();
                if (Has("color", out var c))
                    panel.Color = SceneDocument.ReadColor(Source, At("color"), c);
                if (Has("border", out var b))
                    panel.Border = SceneDocument.ReadColor(Source, At("border"), b);
                if (Has("roundness", out var r))
                    panel.Roundness = Math.Clamp(SceneDocument.ReadFloat(Source, At("roundness"), r), 0, 1);
                return panel;
            }
            case "progress":
            {
                var bar = new ProgressBarElement();
                if (Has("value", out var v))
                    bar.Value = Math.Clamp(SceneDocument.ReadFloat(Source, At("value"), v), 0, 1);
                if (Has("fill", out var f))
                    bar.Fill = SceneDocument.ReadColor(Source, At("fill"), f);
                if (Has("back", out var b))
                    bar.Back = SceneDocument.ReadColor(Source, At("back"), b);
                if (Has("follows", out var follows))
                {
                    var name = ReadString(At("follows"), follows);
                    links.Add(() => bar.FollowsText = FindObject(At("follows"), name).GetElement<TextElement>()
                        ?? throw new SceneFormatException(Source, At("follows"), $"object '{name}' has no text element"));
                }
                return bar;
            }
            case "button":
            {
                var button = new ButtonElement();
                if (Has("label", out var l))
                    button.Label = ReadString(At("label"), l);
                if (Has("size", out var s))
                    button.FontSize = ReadSize(At("size"), s);
                if (Has("color", out var c))
                    button.Color = SceneDocument.ReadColor(Source, At("color"), c);
                if (Has("textColor", out var tc))
                    button.TextColor = SceneDocument.ReadColor(Source, At("textColor"), tc);
                if (Has("cancel", out var cancel))
                    button.IsCancel = SceneDocument.ReadBool(Source, At("cancel"), cancel);
                var hasTarget = Has("target", out var target);
                var hasAction = Has("action", out var action);
                if (hasTarget != hasAction)
                    throw new SceneFormatException(Source, node.Place, "a button names both \"target\" and \"action\", or neither");
                if (hasAction)
                {
                    var targetName = ReadString(At("target"), target);
                    var actionName = ReadString(At("action"), action);
                    links.Add(() => BindAction(button, At("action"), targetName, actionName));
                }
                return button;
            }
            default:
            {
                var image = new ImageElement();
                if (Has("path", out var p))
                {
                    var relative = ReadString(At("path"), p);
                    if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
                        throw new SceneFormatException(Source, At("path"), "an image path must stay inside the packaged folder");
                    image.Path = Path.Combine(context.Services.Application.PackagedFolder, relative);
                }
                if (Has("tint", out var t))
                    image.Tint = SceneDocument.ReadColor(Source, At("tint"), t);
                return image;
            }
        }
    }

    private void BindAction(ButtonElement button, string place, string targetName, string actionName) =>
        (button.Action, button.ActionName) = FindAction(place, targetName, actionName);

    private (Action Run, string Name) FindAction(string place, string targetName, string actionName)
    {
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

    private Component BuildComponent(ComponentSpec node, SceneObject obj)
    {
        var type = types.Resolve(node.TypeName, out var error)
            ?? throw new SceneFormatException(Source, node.Place + ".type", error);
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            throw new SceneFormatException(Source, node.Place, $"the constructor of {type.Name} failed: {e.InnerException?.Message}");
        }
        component.Context = context;
        context.Owners.AddOrUpdate(component, obj);
        foreach (var field in node.Fields)
        {
            var info = type.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            if (info is null || info.IsInitOnly)
                throw new SceneFormatException(Source, field.Place, $"{type.Name} has no public field '{field.Name}'");
            links.Add(() => info.SetValue(component, Convert(field, info.FieldType)));
        }
        return component;
    }

    private object? Convert(FieldSpec field, Type type)
    {
        var value = field.Value;
        var place = field.Place;
        if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        if (type == typeof(string))
            return ReadString(place, value);
        if (type == typeof(bool))
            return SceneDocument.ReadBool(Source, place, value);
        if (type == typeof(int) || type == typeof(long))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var l) || (type == typeof(int) && l is < int.MinValue or > int.MaxValue))
                throw new SceneFormatException(Source, place, $"must be a whole number that fits {type.Name}");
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
            return Enum.TryParse(type, text, ignoreCase: false, out var member) && Enum.IsDefined(type, member!)
                ? member
                : throw new SceneFormatException(Source, place, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(SceneObject))
            return FindObject(place, ReadString(place, value));
        if (typeof(UiElement).IsAssignableFrom(type))
        {
            var name = ReadString(place, value);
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

    private SceneObject FindObject(string place, string name) =>
        scene.Find(name) ?? throw new SceneFormatException(Source, place, $"refers to an object '{name}' that the scene does not have");

    private string ReadString(string place, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new SceneFormatException(Source, place, "must be text");

    private float ReadSize(string place, JsonElement value)
    {
        var size = SceneDocument.ReadFloat(Source, place, value);
        return size is >= 4 and <= 400 ? size : throw new SceneFormatException(Source, place, "a font size lies between 4 and 400");
    }
}
