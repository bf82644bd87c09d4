namespace Ferry.Engine;

/// <summary>
/// A host without a window, driven frame by frame by tests or run as a loop by the Player's
/// --headless mode. It draws nothing and plays nothing, but checks and sizes textures and sounds as
/// the window does; its clock is passed in, so a test decides how time moves. Input for the next
/// frame is set through the Pending members; what is held down stays held until a test lets it go.
/// </summary>
internal sealed class HeadlessHost : EngineHost
{
    private readonly TimeSpan period;
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> heldBefore = new();
    private readonly bool[] buttonsHeld = new bool[3];
    private readonly bool[] buttonsBefore = new bool[3];

    /// <param name="period">Time from the start of one frame to the next in <see cref="EngineHost.Run"/>; zero for none.</param>
    public HeadlessHost(ShellEngine engine, TimeProvider time, TimeSpan period = default, float width = UiSystem.ReferenceWidth, float height = UiSystem.ReferenceHeight)
        : base(engine, time)
    {
        this.period = period;
        Window = new HeadlessWindow(width, height);
        engine.Services.Add<IWindow>(Window);
        Canvas = new NullCanvas(engine.Services.Input);
    }

    public ICanvas Canvas { get; }

    /// <summary>The window a game asks for sizes and modes; a resize shows from the next frame.</summary>
    public HeadlessWindow Window { get; }

    /// <summary>Keys held down from the next frame on, until taken out; pressed in the frame they come in, released in the frame they go.</summary>
    public ISet<Key> HeldKeys => held;

    /// <summary>Mouse buttons held from the next frame on, until set false.</summary>
    public void HoldButton(MouseButton button, bool down) => buttonsHeld[(int)button] = down;

    /// <summary>The mouse position from the next frame on.</summary>
    public (float X, float Y) PendingMouse { get; set; }

    /// <summary>Text the next frame types.</summary>
    public string PendingText { get; set; } = "";

    /// <summary>Wheel notches the next frame turns.</summary>
    public float PendingWheel { get; set; }

    /// <summary>Gamepads as the next frames see them, by slot: null for none connected.</summary>
    public HeadlessGamepad?[] Gamepads { get; } = new HeadlessGamepad?[InputState.GamepadSlots];

    /// <summary>Input the next frame will see: keys pressed and a click, set by a test.</summary>
    public List<Key> PendingKeys { get; } = new();

    public (float X, float Y)? PendingClick { get; set; }

    /// <summary>Holds Shift during the next frame's keys.</summary>
    public bool PendingShift { get; set; }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            RunFrame();
        }
        return done();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    protected override void ReadInput(InputState input)
    {
        var click = PendingClick;
        var (x, y) = click ?? PendingMouse;
        var shift = PendingShift || held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);
        input.Set(Window.Width, Window.Height, x, y, click is not null, click is not null, shift, PendingKeys.Concat(held), PendingKeys.Concat(held.Except(heldBefore)));
        Span<bool> down = stackalloc bool[3], pressed = stackalloc bool[3], released = stackalloc bool[3];
        for (var i = 0; i < 3; i++)
        {
            down[i] = buttonsHeld[i];
            pressed[i] = buttonsHeld[i] && !buttonsBefore[i];
            released[i] = !buttonsHeld[i] && buttonsBefore[i];
        }
        if (click is not null)
            down[0] = pressed[0] = true;
        input.SetMore(heldBefore.Except(held), PendingText, down, pressed, released, PendingWheel);
        for (var slot = 0; slot < InputState.GamepadSlots; slot++)
        {
            var pad = Gamepads[slot];
            input.Pad(slot).Set(pad is not null, pad?.Name ?? "", pad?.Buttons ?? [], pad?.Axes ?? []);
        }
        heldBefore.Clear();
        heldBefore.UnionWith(held);
        buttonsHeld.CopyTo(buttonsBefore, 0);
        PendingKeys.Clear();
        PendingClick = null;
        PendingShift = false;
        PendingText = "";
        PendingWheel = 0;
    }

    protected override void Draw() => DrawScene(Canvas);

    protected override void Pace()
    {
        // A headless loop with nothing to draw would otherwise spin and starve the transfers it waits on.
        if (period > TimeSpan.Zero)
            IdleUntilNextFrame(period);
    }
}

/// <summary>A gamepad a test plays: buttons by <see cref="GamepadButton"/>, axes by <see cref="GamepadAxis"/>.</summary>
internal sealed class HeadlessGamepad
{
    public string Name { get; set; } = "Headless pad";

    public bool[] Buttons { get; } = new bool[Enum.GetValues<GamepadButton>().Length];

    public float[] Axes { get; } = new float[Enum.GetValues<GamepadAxis>().Length];
}
