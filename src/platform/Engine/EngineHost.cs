namespace Ferry.Engine;

/// <summary>
/// Owns the frame loop. One frame, in this order: read the clock and the input; run work posted to
/// the main thread; upload textures within the frame's budget and feed the music; step the input script; UI input and button actions; routine steps whose wait is
/// over (repeatedly, draining the main-thread queue in between); first-frame and per-frame hooks;
/// layout and draw. The loop ends after the frame in which the application was asked to quit.
/// </summary>
internal abstract class EngineHost
{
    private readonly long started;
    private long frameStarted;
    private bool sceneOpened;
    private double lastTime;

    /// <param name="time">The clock of frame times and pacing; <see cref="TimeProvider.System"/> in the shell, a fake one in tests.</param>
    protected EngineHost(ShellEngine engine, TimeProvider time)
        : this(engine, time, new HeadlessMediaBackend())
    {
    }

    /// <param name="media">How this host decodes, uploads and plays; its <see cref="IMedia"/> is registered with the engine.</param>
    private protected EngineHost(ShellEngine engine, TimeProvider time, MediaBackend media)
    {
        Engine = engine;
        Time = time;
        Media = new MediaLibrary(engine, media);
        engine.Services.Add<IMedia>(Media);
        started = time.GetTimestamp();
        frameStarted = started;
        engine.Scenes.Opened += _ => sceneOpened = true;
    }

    /// <summary>The clock this host reads once a frame and paces by.</summary>
    public TimeProvider Time { get; }

    /// <summary>The engine this host runs.</summary>
    public ShellEngine Engine { get; }

    /// <summary>The textures, sounds and music of this host's components.</summary>
    public MediaLibrary Media { get; }

    /// <summary>The input script that drives this run, if any.</summary>
    public InputScriptRunner? Script { get; set; }

    public long Frame { get; private set; }

    /// <summary>Raised after each frame with its time, on the main thread.</summary>
    public event Action<FrameTime>? FrameEnded;

    /// <summary>True when the window was closed by the player.</summary>
    protected virtual bool CloseRequested => false;

    public bool Finished => Engine.Services.Application.QuitRequested || CloseRequested;

    /// <summary>Runs frames until the application quits or the window closes.</summary>
    public void Run()
    {
        while (!Finished)
        {
            RunFrame();
            Pace();
        }
    }

    /// <summary>Runs exactly one frame.</summary>
    public void RunFrame()
    {
        frameStarted = Time.GetTimestamp();
        var now = Time.GetElapsedTime(started, frameStarted).TotalSeconds;
        var time = new FrameTime(Frame, now, Frame == 0 ? 0 : now - lastTime);
        lastTime = now;
        var services = Engine.Services;
        services.Time = time;
        ReadInput(services.Input);
        Engine.MainThread.Drain();
        Media.RunFrame(time);
        Script?.Step();
        Engine.Ui.Layout(services.Input.ScreenWidth, services.Input.ScreenHeight);
        Engine.Ui.HandleInput(services.Input);
        Engine.Routines.TickFrame();
        Engine.Routines.RunPasses(Engine.MainThread.Drain);
        RunFrameHooks();
        Engine.Ui.Layout(services.Input.ScreenWidth, services.Input.ScreenHeight);
        Draw();
        Frame++;
        FrameEnded?.Invoke(time);
    }

    /// <summary>Fills <paramref name="input"/> with this frame's input and window size.</summary>
    protected abstract void ReadInput(InputState input);

    /// <summary>Draws the frame: each shown component's own drawing, then the UI of the open scenes over it.</summary>
    protected abstract void Draw();

    /// <summary>Waits for the next frame's time; hosts with a display wait for it.</summary>
    protected virtual void Pace()
    {
    }

    /// <summary>
    /// Spends the time until <paramref name="period"/> after the start of the last frame on work that
    /// finishes meanwhile: results posted to the main thread are handled and the routines waiting on
    /// them resume at once, instead of a frame later. Frame hooks and drawing still run once a frame;
    /// a scene that opens meanwhile ends the wait, so that its first frame is not held back.
    /// </summary>
    protected void IdleUntilNextFrame(TimeSpan period)
    {
        sceneOpened = false;
        while (!Finished && !sceneOpened)
        {
            var remaining = period - Time.GetElapsedTime(frameStarted);
            if (remaining <= TimeSpan.Zero || !Engine.MainThread.WaitForWork(remaining))
                return;
            Engine.Routines.RunPasses(Engine.MainThread.Drain);
        }
    }

    /// <summary>
    /// A summary of what the next drawing would show: the window size, the open scenes, the shown
    /// objects with their places, the version of each of their elements, and the focus. Null when a
    /// shown component draws itself, since only it knows whether its picture changed. Equal summaries
    /// mean an equal picture, so a host may keep the last one on screen; elements mark their own
    /// changes, so a field added to one is covered without a change here.
    /// </summary>
    protected int? PictureSummary()
    {
        var summary = new HashCode();
        summary.Add(Engine.Services.Input.ScreenWidth);
        summary.Add(Engine.Services.Input.ScreenHeight);
        summary.Add(Engine.Ui.Focused);
        foreach (var scene in Engine.Scenes.OpenScenes)
            summary.Add(scene);
        foreach (var component in Engine.Scenes.ActiveComponents())
        {
            if (DrawsItself(component.GetType()))
                return null;
        }
        foreach (var obj in Engine.Ui.ShownInDrawOrder())
        {
            summary.Add(obj);
            summary.Add(Engine.Ui.RectOf(obj));
            foreach (var element in obj.Elements)
            {
                summary.Add(element);
                summary.Add(element.Version);
            }
        }
        return summary.ToHashCode();
    }

    private static bool DrawsItself(Type type) =>
        DrawsItselfByType.GetOrAdd(type, t => t.GetMethod("OnDraw", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(ICanvas)])?.DeclaringType != typeof(Component));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> DrawsItselfByType = new();

    /// <summary>Draws every shown component's own drawing, then the UI over it, through <paramref name="canvas"/>.</summary>
    protected void DrawScene(ICanvas canvas)
    {
        foreach (var component in Engine.Scenes.ActiveComponents())
        {
            var before = RunningComponent.Enter(component);
            try
            {
                component.RunDraw(canvas);
            }
            catch (Exception e)
            {
                RunningComponent.Leave(before);
                Engine.Services.Log.Info($"Drawing of {component.GetType().Name} failed: {e}");
                Engine.ReportComponentFailure(component, e);
            }
            finally
            {
                RunningComponent.Leave(before);
            }
            ComponentDrawn(canvas);
        }
        UiPainter.Paint(Engine.Ui, canvas);
    }

    /// <summary>Called after each component's drawing, failed or not: a host ends what the component left open, such as a view.</summary>
    protected virtual void ComponentDrawn(ICanvas canvas)
    {
    }

    private void RunFrameHooks()
    {
        foreach (var component in Engine.Scenes.ActiveComponents())
        {
            if (component.Ended)
                continue;
            var before = RunningComponent.Enter(component);
            try
            {
                if (!component.FirstFrameDone)
                {
                    component.FirstFrameDone = true;
                    component.RunFirstFrame();
                    if (component.Ended)
                        continue;
                }
                component.RunFrame();
            }
            catch (Exception e)
            {
                RunningComponent.Leave(before);
                Engine.Services.Log.Info($"Frame hook of {component.GetType().Name} failed: {e}");
                Engine.ReportComponentFailure(component, e);
            }
            finally
            {
                RunningComponent.Leave(before);
            }
        }
    }
}
