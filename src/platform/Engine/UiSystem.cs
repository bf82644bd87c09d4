namespace Ferry.Engine;

/// <summary>
/// Lays out the open scenes, moves keyboard focus between shown buttons and presses them: mouse
/// click on a button, Tab and Shift+Tab to move focus, Enter to press the focused button, Esc to
/// press a shown cancel button. While a modal object is shown (<see cref="SceneObject.IsModal"/>)
/// all of this reaches only the buttons inside it, and Esc runs its own action. Main thread only.
/// </summary>
internal sealed class UiSystem
{
    /// <summary>The window size at which layout offsets are taken at face value.</summary>
    public const float ReferenceWidth = 960;
    public const float ReferenceHeight = 600;

    private readonly SceneManager scenes;
    private readonly ILog log;
    private readonly Dictionary<SceneObject, PixelRect> rects = new();

    internal UiSystem(SceneManager scenes, ILog log)
    {
        this.scenes = scenes;
        this.log = log;
    }

    /// <summary>The button that Enter presses, if one is shown and focused.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>How much layout offsets and font sizes grow with the window.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// The shown modal object that takes the UI's input: the one drawn last when several are shown,
    /// none when no modal object is shown.
    /// </summary>
    public SceneObject? Modal => ShownInDrawOrder().LastOrDefault(o => o.IsModal);

    /// <summary>The object's rectangle from the last layout pass.</summary>
    public PixelRect RectOf(SceneObject obj) => rects.TryGetValue(obj, out var rect) ? rect : default;

    /// <summary>Shown objects of the open scenes in drawing order: parents before children, later over earlier.</summary>
    public IEnumerable<SceneObject> ShownInDrawOrder() =>
        scenes.OpenScenes.SelectMany(s => s.Roots).SelectMany(Shown);

    internal void Layout(float width, float height)
    {
        rects.Clear();
        Scale = Math.Clamp(Math.Min(width / ReferenceWidth, height / ReferenceHeight), 0.5f, 3f);
        var screen = new PixelRect(0, 0, width, height);
        foreach (var root in scenes.OpenScenes.SelectMany(s => s.Roots))
            LayoutTree(root, screen);
        foreach (var obj in ShownInDrawOrder())
        {
            foreach (var bar in obj.Elements.OfType<ProgressBarElement>())
            {
                if (bar.FollowsText is { } text && ProgressBarElement.TryReadFraction(text.Text, out var fraction))
                    bar.Value = fraction;
            }
        }
    }

    /// <summary>
    /// Handles the frame's UI input. A key or click the UI used is taken out of the frame, so frame
    /// hooks do not act on it a second time; while a modal object is shown, all of the frame's keys
    /// and clicks are taken out.
    /// </summary>
    internal void HandleInput(InputState input)
    {
        var modal = Modal;
        try
        {
            HandleInput(input, modal);
        }
        finally
        {
            if (modal is not null)
                input.Withhold();
        }
    }

    private void HandleInput(InputState input, SceneObject? modal)
    {
        var buttons = ShownInDrawOrder()
            .Where(o => o.GetElement<ButtonElement>() is { Action: not null } && (modal is null || o.IsWithin(modal)))
            .ToList();
        if (Focused is not null && !buttons.Contains(Focused))
            Focused = null;
        if (input.MouseClicked)
        {
            var hit = buttons.LastOrDefault(b => RectOf(b).Contains(input.MouseX, input.MouseY));
            if (hit is not null)
            {
                input.ConsumeClick();
                Focused = hit;
                Press(hit);
                return;
            }
        }
        if (input.WasPressed(Key.Tab) && buttons.Count > 0)
        {
            input.Consume(Key.Tab);
            var at = Focused is null ? -1 : buttons.IndexOf(Focused);
            var next = input.Shift ? (at <= 0 ? buttons.Count - 1 : at - 1) : (at + 1) % buttons.Count;
            Focused = buttons[next];
        }
        if (input.WasPressed(Key.Enter) && Focused is not null)
        {
            input.Consume(Key.Enter);
            Press(Focused);
            return;
        }
        if (input.WasPressed(Key.Escape))
        {
            if (modal?.EscapeAction is { } escape)
            {
                input.Consume(Key.Escape);
                Run(escape, modal.EscapeActionName, modal);
                return;
            }
            var cancel = buttons.LastOrDefault(b => b.GetElement<ButtonElement>()!.IsCancel);
            if (cancel is not null)
            {
                input.Consume(Key.Escape);
                Press(cancel);
            }
        }
    }

    /// <summary>Presses the button on <paramref name="obj"/>; false with a reason when it cannot be pressed.</summary>
    public bool TryPress(SceneObject obj, out string reason)
    {
        var button = obj.GetElement<ButtonElement>();
        reason = button is null ? $"'{obj.Name}' has no button"
            : button.Action is null ? $"the button '{obj.Name}' has no action"
            : !obj.ActiveInHierarchy ? $"the button '{obj.Name}' is hidden"
            : Modal is { } modal && !obj.IsWithin(modal) ? $"the button '{obj.Name}' is behind the modal object '{modal.Name}'"
            : "";
        if (reason.Length > 0)
            return false;
        Press(obj);
        return true;
    }

    private void Press(SceneObject obj)
    {
        var button = obj.GetElement<ButtonElement>()!;
        Run(button.Action!, button.ActionName, obj);
    }

    private void Run(Action action, string name, SceneObject obj)
    {
        var before = RunningComponent.Enter(action.Target as Component);
        try
        {
            action();
        }
        catch (Exception e)
        {
            RunningComponent.Leave(before);
            log.Info($"Action {name} of '{obj.Name}' failed: {e}");
        }
        finally
        {
            RunningComponent.Leave(before);
        }
    }

    private void LayoutTree(SceneObject obj, PixelRect parent)
    {
        var rect = obj.Rect.Resolve(parent, Scale);
        rects[obj] = rect;
        foreach (var child in obj.Children)
            LayoutTree(child, rect);
    }

    private static IEnumerable<SceneObject> Shown(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
            yield break;
        yield return obj;
        foreach (var child in obj.Children)
        {
            foreach (var shown in Shown(child))
                yield return shown;
        }
    }
}
