namespace Ferry.Engine;

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The left mouse button.</summary>
    Left,

    /// <summary>The right mouse button.</summary>
    Right,

    /// <summary>The middle mouse button.</summary>
    Middle,
}

/// <summary>Gamepad buttons by place, as the face buttons are labelled differently on each make of pad.</summary>
public enum GamepadButton
{
    /// <summary>The face button nearest the player.</summary>
    FaceDown,

    /// <summary>The face button on the right.</summary>
    FaceRight,

    /// <summary>The face button on the left.</summary>
    FaceLeft,

    /// <summary>The face button farthest from the player.</summary>
    FaceUp,

    /// <summary>Up on the direction pad.</summary>
    DpadUp,

    /// <summary>Down on the direction pad.</summary>
    DpadDown,

    /// <summary>Left on the direction pad.</summary>
    DpadLeft,

    /// <summary>Right on the direction pad.</summary>
    DpadRight,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,

    /// <summary>The left trigger, as a button.</summary>
    LeftTrigger,

    /// <summary>The right trigger, as a button.</summary>
    RightTrigger,

    /// <summary>The small button left of the centre.</summary>
    Select,

    /// <summary>The small button right of the centre.</summary>
    Start,

    /// <summary>The button in the middle, where there is one.</summary>
    Home,

    /// <summary>Pressing the left stick in.</summary>
    LeftStick,

    /// <summary>Pressing the right stick in.</summary>
    RightStick,
}

/// <summary>Gamepad axes: sticks from -1 (left, up) to 1 (right, down); triggers from 0 (released) to 1.</summary>
public enum GamepadAxis
{
    /// <summary>The left stick, across.</summary>
    LeftX,

    /// <summary>The left stick, up and down.</summary>
    LeftY,

    /// <summary>The right stick, across.</summary>
    RightX,

    /// <summary>The right stick, up and down.</summary>
    RightY,

    /// <summary>The left trigger.</summary>
    LeftTrigger,

    /// <summary>The right trigger.</summary>
    RightTrigger,
}

/// <summary>One gamepad in one frame. A pad that is not connected reads as nothing held and every axis at rest.</summary>
public sealed class GamepadState
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] down = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount];

    /// <summary>The input state makes one for each slot; the host fills it each frame.</summary>
    internal GamepadState()
    {
    }

    /// <summary>True while a pad is connected in this slot.</summary>
    public bool Connected { get; private set; }

    /// <summary>The name the pad gives itself; empty when none is connected.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The button is held.</summary>
    public bool IsDown(GamepadButton button) => down[(int)button];

    /// <summary>The button went down this frame.</summary>
    public bool WasPressed(GamepadButton button) => pressed[(int)button];

    /// <summary>The button came up this frame.</summary>
    public bool WasReleased(GamepadButton button) => released[(int)button];

    /// <summary>The axis now: sticks from -1 to 1, triggers from 0 to 1; 0 for a pad that is not connected.</summary>
    public float Axis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>Takes this frame's state; buttons pressed and released follow from the last frame's.</summary>
    internal void Set(bool connected, string name, ReadOnlySpan<bool> buttonsDown, ReadOnlySpan<float> axisValues)
    {
        Connected = connected;
        Name = connected ? name : "";
        for (var i = 0; i < ButtonCount; i++)
        {
            var now = connected && i < buttonsDown.Length && buttonsDown[i];
            pressed[i] = now && !down[i];
            released[i] = !now && down[i];
            down[i] = now;
        }
        for (var i = 0; i < AxisCount; i++)
            axes[i] = connected && i < axisValues.Length && float.IsFinite(axisValues[i]) ? Math.Clamp(axisValues[i], -1, 1) : 0;
    }
}
