namespace Ferry.Engine;

/// <summary>
/// One frame of input, filled by the host before the frame runs. "Pressed" and "released" mean in
/// this frame; what the UI used (a button's click, Tab, Enter, Esc) is taken out before the
/// components' hooks see the frame, and a modal object withholds keys, text and the mouse buttons.
/// </summary>
public sealed class InputState
{
    /// <summary>How many gamepads the host reads.</summary>
    public const int GamepadSlots = 4;

    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly GamepadState[] gamepads = [new(), new(), new(), new()];
    private static readonly GamepadState Absent = new();
    private bool sizeSeen;

    /// <summary>The engine makes the one input state its components read; the host fills it each frame.</summary>
    internal InputState()
    {
    }

    /// <summary>The mouse pointer across the window, in pixels from the left.</summary>
    public float MouseX { get; private set; }

    /// <summary>The mouse pointer down the window, in pixels from the top.</summary>
    public float MouseY { get; private set; }

    /// <summary>The left button went down this frame.</summary>
    public bool MouseClicked { get; private set; }

    /// <summary>The left button is held.</summary>
    public bool MouseDown { get; private set; }

    /// <summary>True when Shift is held (Tab then moves focus backwards).</summary>
    public bool Shift { get; private set; }

    /// <summary>Width of the window in pixels.</summary>
    public float ScreenWidth { get; private set; } = 960;

    /// <summary>Height of the window in pixels.</summary>
    public float ScreenHeight { get; private set; } = 600;

    /// <summary>True in the frame whose window size differs from the frame before.</summary>
    public bool Resized { get; private set; }

    /// <summary>Text typed this frame, in order, as the keyboard layout makes it (Shift, dead keys and input methods included).</summary>
    public string Text { get; private set; } = "";

    /// <summary>Wheel turned this frame, in notches: positive away from the player.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>The key is held.</summary>
    public bool IsDown(Key key) => down.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    /// <summary>The key came up this frame.</summary>
    public bool WasReleased(Key key) => released.Contains(key);

    /// <summary>The mouse button is held.</summary>
    public bool IsDown(MouseButton button) => buttonsDown[(int)button];

    /// <summary>The mouse button went down this frame.</summary>
    public bool WasPressed(MouseButton button) => buttonsPressed[(int)button];

    /// <summary>The mouse button came up this frame.</summary>
    public bool WasReleased(MouseButton button) => buttonsReleased[(int)button];

    /// <summary>Gamepad <paramref name="slot"/> (0 to <see cref="GamepadSlots"/> - 1); any other slot reads as not connected.</summary>
    public GamepadState Gamepad(int slot) => (uint)slot < GamepadSlots ? gamepads[slot] : Absent;

    /// <summary>Replaces the state with what the host read for the new frame.</summary>
    internal void Set(float screenWidth, float screenHeight, float mouseX, float mouseY, bool mouseDown, bool mouseClicked, bool shift, IEnumerable<Key> keysDown, IEnumerable<Key> keysPressed)
    {
        Resized = sizeSeen && (screenWidth != ScreenWidth || screenHeight != ScreenHeight);
        sizeSeen = true;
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
        ClearRest();
        buttonsDown[(int)MouseButton.Left] = mouseDown;
        buttonsPressed[(int)MouseButton.Left] = mouseClicked;
    }

    /// <summary>Adds the rest of the frame's keyboard and mouse after <see cref="Set"/>: keys released, text, every button and the wheel.</summary>
    internal void SetMore(IEnumerable<Key> keysReleased, string text, ReadOnlySpan<bool> mouseDown, ReadOnlySpan<bool> mousePressed, ReadOnlySpan<bool> mouseReleased, float wheel)
    {
        released.UnionWith(keysReleased);
        Text = text;
        mouseDown.CopyTo(buttonsDown);
        mousePressed.CopyTo(buttonsPressed);
        mouseReleased.CopyTo(buttonsReleased);
        MouseDown = buttonsDown[(int)MouseButton.Left];
        MouseClicked = buttonsPressed[(int)MouseButton.Left];
        MouseWheel = float.IsFinite(wheel) ? wheel : 0;
    }

    /// <summary>The state of gamepad <paramref name="slot"/>, for the host to fill.</summary>
    internal GamepadState Pad(int slot) => gamepads[slot];

    /// <summary>Adds a key press to this frame, for scripted input; <paramref name="shift"/> holds Shift with it.</summary>
    internal void Press(Key key, bool shift = false)
    {
        pressed.Add(key);
        down.Add(key);
        Shift |= shift;
    }

    /// <summary>Takes a key press out of the rest of the frame, once the UI has used it.</summary>
    internal void Consume(Key key) => pressed.Remove(key);

    /// <summary>Takes the click out of the rest of the frame, once the UI has used it.</summary>
    internal void ConsumeClick()
    {
        MouseClicked = false;
        buttonsPressed[(int)MouseButton.Left] = false;
    }

    /// <summary>Takes every key and click out of the rest of the frame: a modal object had them.</summary>
    internal void Withhold()
    {
        pressed.Clear();
        down.Clear();
        ClearRest();
        MouseClicked = false;
        MouseDown = false;
        Shift = false;
    }

    /// <summary>Clears the keys released, the text, the wheel and every button.</summary>
    private void ClearRest()
    {
        released.Clear();
        Text = "";
        MouseWheel = 0;
        Array.Clear(buttonsDown);
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
    }

    /// <summary>Adds a left click at a window position to this frame, for scripted input.</summary>
    internal void Click(float x, float y)
    {
        MouseX = x;
        MouseY = y;
        MouseDown = true;
        MouseClicked = true;
        buttonsDown[(int)MouseButton.Left] = true;
        buttonsPressed[(int)MouseButton.Left] = true;
    }
}
