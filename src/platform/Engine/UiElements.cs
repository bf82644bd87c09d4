using System.Globalization;

namespace Ferry.Engine;

/// <summary>How text lies across its object's width.</summary>
public enum TextAlign
{
    /// <summary>Lines start at the left edge.</summary>
    Left,

    /// <summary>Lines are centred.</summary>
    Center,

    /// <summary>Lines end at the right edge.</summary>
    Right,
}

/// <summary>
/// A visual part of a scene object, drawn by the host within the object's rectangle. Every setter
/// that changes a value bumps <see cref="Version"/>, so a host can tell that the picture changed
/// without knowing the element's fields.
/// </summary>
public abstract class UiElement
{
    private protected UiElement()
    {
    }

    /// <summary>The object the element belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Grows with every change of the element; setting a value it already holds keeps it.</summary>
    public long Version { get; private set; }

    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Version++;
    }
}

/// <summary>Text, wrapped to the object's width.</summary>
public sealed class TextElement : UiElement
{
    private string text = "";
    private float fontSize = 20;
    private Rgba color = Rgba.White;
    private TextAlign align = TextAlign.Left;

    /// <summary>The text shown.</summary>
    public string Text { get => text; set => Set(ref text, value); }

    /// <summary>Height of the letters, in layout units.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    /// <summary>The text's colour.</summary>
    public Rgba Color { get => color; set => Set(ref color, value); }

    /// <summary>How the lines lie across the object's width.</summary>
    public TextAlign Align { get => align; set => Set(ref align, value); }
}

/// <summary>A filled rectangle, optionally with rounded corners and a border.</summary>
public sealed class PanelElement : UiElement
{
    private Rgba color = new(30, 30, 40);
    private Rgba? border;
    private float roundness;

    /// <summary>The fill colour.</summary>
    public Rgba Color { get => color; set => Set(ref color, value); }

    /// <summary>The colour of a one-pixel border; none draws no border.</summary>
    public Rgba? Border { get => border; set => Set(ref border, value); }

    /// <summary>Corner roundness from 0 (square) to 1.</summary>
    public float Roundness { get => roundness; set => Set(ref roundness, value); }
}

/// <summary>
/// A bar that fills from the left. With <see cref="FollowsText"/> set it reads the leading
/// "downloaded/total" numbers of that text every frame, so it shows exactly what the text says.
/// </summary>
public sealed class ProgressBarElement : UiElement
{
    private float value;
    private TextElement? followsText;
    private Rgba fill = new(80, 170, 255);
    private Rgba back = new(50, 55, 70);

    /// <summary>How full the bar is, from 0 to 1; not read while <see cref="FollowsText"/> is set.</summary>
    public float Value { get => value; set => Set(ref this.value, value); }

    /// <summary>A text whose leading "downloaded/total" numbers set the bar every frame; none to use <see cref="Value"/>.</summary>
    public TextElement? FollowsText { get => followsText; set => Set(ref followsText, value); }

    /// <summary>The colour of the filled part.</summary>
    public Rgba Fill { get => fill; set => Set(ref fill, value); }

    /// <summary>The colour of the empty part.</summary>
    public Rgba Back { get => back; set => Set(ref back, value); }

    /// <summary>Reads "N/M..." at the start of <paramref name="text"/> into a fraction in [0, 1].</summary>
    public static bool TryReadFraction(string text, out float fraction)
    {
        fraction = 0;
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
            return false;
        var end = slash + 1;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || (end == slash + 1 && text[end] == '-')))
            end++;
        if (!long.TryParse(text.AsSpan(0, slash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var done)
            || !long.TryParse(text.AsSpan(slash + 1, end - slash - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var total)
            || total <= 0)
            return false;
        fraction = Math.Clamp((float)((double)done / total), 0f, 1f);
        return true;
    }
}

/// <summary>A button that runs its bound action when pressed by mouse, Enter or the input script.</summary>
public sealed class ButtonElement : UiElement
{
    private string label = "";
    private float fontSize = 20;
    private Rgba color = new(58, 110, 200);
    private Rgba textColor = Rgba.White;
    private string actionName = "";
    private Action? action;
    private bool isCancel;

    /// <summary>The text on the button.</summary>
    public string Label { get => label; set => Set(ref label, value); }

    /// <summary>Height of the label's letters, in layout units.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    /// <summary>The button's colour.</summary>
    public Rgba Color { get => color; set => Set(ref color, value); }

    /// <summary>The label's colour.</summary>
    public Rgba TextColor { get => textColor; set => Set(ref textColor, value); }

    /// <summary>The bound action, for messages: "Component.Method".</summary>
    public string ActionName { get => actionName; set => Set(ref actionName, value); }

    /// <summary>What a press runs; a button without one is drawn but takes no focus.</summary>
    public Action? Action { get => action; set => Set(ref action, value); }

    /// <summary>A button with this set refuses when Esc is pressed while it is shown.</summary>
    public bool IsCancel { get => isCancel; set => Set(ref isCancel, value); }
}

/// <summary>An image from the packaged folder, drawn to fit the object's rectangle.</summary>
public sealed class ImageElement : UiElement
{
    private string path = "";
    private Rgba tint = Rgba.White;

    /// <summary>Full path of a PNG file.</summary>
    public string Path { get => path; set => Set(ref path, value); }

    /// <summary>Multiplies the image's colours; white draws it as it is.</summary>
    public Rgba Tint { get => tint; set => Set(ref tint, value); }
}
