namespace Ferry.Engine;

/// <summary>
/// A host without a window, driven frame by frame by tests or run as a loop by the Player's
/// --headless mode. It draws nothing; its clock is passed in, so a test decides how time moves.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly TimeSpan period;
    private readonly float width;
    private readonly float height;

    /// <param name="period">Time from the start of one frame to the next in <see cref="EngineHost.Run"/>; zero for none.</param>
    public HeadlessHost(ShellEngine engine, TimeProvider time, TimeSpan period = default, float width = UiSystem.ReferenceWidth, float height = UiSystem.ReferenceHeight)
        : base(engine, time)
    {
        this.period = period;
        this.width = width;
        this.height = height;
        Canvas = new NullCanvas(engine.Services.Input);
    }

    public ICanvas Canvas { get; }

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
        input.Set(width, height, click?.X ?? 0, click?.Y ?? 0, click is not null, click is not null, PendingShift, PendingKeys, PendingKeys);
        PendingKeys.Clear();
        PendingClick = null;
        PendingShift = false;
    }

    protected override void Draw() => DrawScene(Canvas);

    protected override void Pace()
    {
        // A headless loop with nothing to draw would otherwise spin and starve the transfers it waits on.
        if (period > TimeSpan.Zero)
            IdleUntilNextFrame(period);
    }
}
