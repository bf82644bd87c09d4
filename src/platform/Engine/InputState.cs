namespace Ferry.Engine;

/// <summary>One frame of input, filled by the host before the frame runs.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();

    public float MouseX { get; private set; }

    public float MouseY { get; private set; }

    /// <summary>The left button went down this frame.</summary>
    public bool MouseClicked { get; private set; }

    public bool MouseDown { get; private set; }

    /// <summary>True when Shift is held (Tab then moves focus backwards).</summary>
    public bool Shift { get; private set; }

    public float ScreenWidth { get; private set; } = 960;

    public float ScreenHeight { get; private set; } = 600;

    public bool IsDown(Key key) => down.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>Replaces the state with what the host read for the new frame.</summary>
    public void Set(float screenWidth, float screenHeight, float mouseX, float mouseY, bool mouseDown, bool mouseClicked, bool shift, IEnumerable<Key> keysDown, IEnumerable<Key> keysPressed)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        MouseX = mouseX;
        MouseY = mouseY;
        MouseDown = mouseDown;
        MouseClicked = mouseClicked;
        Shift = shift;
        down.Clear();
        down.UnionWith(keysDown);
        pressed.Clear();
        pressed.UnionWith(keysPressed);
    }

    /// <summary>Adds a key press to this frame, for scripted input; <paramref name="shift"/> holds Shift with it.</summary>
    public void Press(Key key, bool shift = false)
    {
        pressed.Add(key);
        down.Add(key);
        Shift |= shift;
    }

    /// <summary>Takes a key press out of the rest of the frame, once the UI has used it.</summary>
    internal void Consume(Key key) => pressed.Remove(key);

    /// <summary>Takes the click out of the rest of the frame, once the UI has used it.</summary>
    internal void ConsumeClick() => MouseClicked = false;

    /// <summary>Takes every key and click out of the rest of the frame: a modal object had them.</summary>
    internal void Withhold()
    {
        pressed.Clear();
        down.Clear();
        MouseClicked = false;
        MouseDown = false;
        Shift = false;
    }

    /// <summary>Adds a left click at a window position to this frame, for scripted input.</summary>
    public void Click(float x, float y)
    {
        MouseX = x;
        MouseY = y;
        MouseDown = true;
        MouseClicked = true;
    }
}
