using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>
/// The window host: a Raylib window that runs the engine's frames, reads mouse, keyboard and
/// gamepads, draws the open scenes, plays sound and paces itself to the display. It registers the
/// window (<see cref="IWindow"/>) and its media (<see cref="IMedia"/>) with the engine. Esc never closes the window (it
/// refuses through the UI); closing the window ends <see cref="EngineHost.Run"/>. Text comes
/// from the fonts shipped in the font folder, never from the machine's own fonts. One window per
/// process, used from the thread that made it.
/// </summary>
internal sealed class DesktopHost : EngineHost, IScreenCapture, IDisposable
{
    public const string LatinFontFile = "DejaVuSans.ttf";
    public const string FallbackFontFile = "DroidSansFallbackFull.ttf";

    private static readonly Rgba DefaultBackground = new(16, 20, 28);
    private static int windowsOpen;

    private readonly GlyphAtlas atlas;
    private readonly RaylibCanvas canvas;
    private readonly FrameTimeRecorder? frameTimes;
    private readonly List<Key> keysDown = new();
    private readonly List<Key> keysPressed = new();
    private readonly List<Key> keysReleased = new();
    private readonly System.Text.StringBuilder typed = new();
    // At most this many frames in a row keep the last picture before it is drawn again.
    private const int KeptFramesMax = 10;

    private readonly TimeSpan framePeriod;
    private int? lastSummary;
    private int framesKept;
    private string title;
    private bool drawn;
    private bool hidden;
    private bool disposed;

    /// <exception cref="InvalidOperationException">A window is already open in this process, or none can be opened (no display).</exception>
    /// <exception cref="FontFormatException">A shipped font is missing or broken.</exception>
    /// <param name="time">The clock of frame times, pacing and the recorded frame durations.</param>
#pragma warning disable CA2000 // The media library owns the backend and disposes it with the host.
    public DesktopHost(ShellEngine engine, TimeProvider time, DesktopOptions options)
        : base(engine, time, new RaylibMedia())
#pragma warning restore CA2000
    {
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentException($"The window size {options.Width}x{options.Height} is not a size.", nameof(options));
        var fonts = options.FontFolder ?? Path.Combine(AppContext.BaseDirectory, "Fonts");
        if (Interlocked.CompareExchange(ref windowsOpen, 1, 0) != 0)
            throw new InvalidOperationException("A desktop window is already open in this process; Raylib has one window.");
        // Raylib's own notes would mix with the engine log on standard output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Reading the fonts and rasterising the starting glyphs needs no window, and opening the
        // window takes far longer than both: they run on the thread pool meanwhile. Only the atlas
        // texture needs the window's context, and it is made on the first draw.
        var latinPath = Path.Combine(fonts, LatinFontFile);
        var fallbackPath = Path.Combine(fonts, FallbackFontFile);
        var rasterising = Task.Run(() => new GlyphAtlas(FontFile.Load(latinPath), FontFile.Load(fallbackPath), engine.Services.Log));
        try
        {
            // A missing font is a packaging fault, and it should not open a window it then closes.
            if (!File.Exists(latinPath) || !File.Exists(fallbackPath))
            {
                // Reading it fails with the fault named; a font that appeared meanwhile is still refused.
                JoinAtlas(rasterising).Dispose();
                throw new FontFormatException($"{(File.Exists(latinPath) ? fallbackPath : latinPath)}: the font cannot be read: it was missing when the window was to open");
            }
            DisplayCheck.Require();
            var flags = ConfigFlags.Msaa4xHint;
            if (options.Resizable)
                flags |= ConfigFlags.ResizableWindow;
            if (options.VSync)
                flags |= ConfigFlags.VSyncHint;
            if (options.StartHidden)
                flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                var display = Environment.GetEnvironmentVariable("DISPLAY");
                throw new InvalidOperationException($"The window could not be opened (DISPLAY is {(string.IsNullOrEmpty(display) ? "not set" : display)}).");
            }
        }
        catch (Exception e) when (e is not FontFormatException)
        {
            Volatile.Write(ref windowsOpen, 0);
            // A broken font is the fault to report: it comes first, as the fonts were read first.
            JoinAtlas(rasterising).Dispose();
            throw;
        }
        catch
        {
            Volatile.Write(ref windowsOpen, 0);
            throw;
        }
        try
        {
            // A broken font is a packaging fault: the window it found open closes again.
            atlas = JoinAtlas(rasterising);
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.IconPath is { } iconPath)
                SetIcon(iconPath, engine.Services.Log);
            // The host paces frames itself (see Pace), so that the time between frames serves finished work.
            Raylib.SetTargetFPS(options.VSync ? options.TargetFps : 0);
            framePeriod = options.VSync || options.TargetFps <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(1.0 / options.TargetFps);
            // The application's title takes over from the first frame on.
            title = options.Title;
            hidden = options.StartHidden;
            canvas = new RaylibCanvas(atlas, engine.Services.Log);
            Media.UploadBytesPerFrame = Math.Max(1, options.UploadBytesPerFrame);
            engine.Services.Add<IWindow>(new DesktopWindow(this));
            frameTimes = options.FrameTimesPath is null ? null : new FrameTimeRecorder(options.FrameTimesPath, time);
        }
        catch
        {
            atlas?.Dispose();
            Raylib.CloseWindow();
            Volatile.Write(ref windowsOpen, 0);
            throw;
        }
    }

    // The wait is bounded: rasterising two fonts' starting glyphs takes milliseconds, and a
    // rasteriser that hangs should fail the start instead of holding it forever.
    private static readonly TimeSpan RasteriseLimit = TimeSpan.FromMinutes(1);

    private static GlyphAtlas JoinAtlas(Task<GlyphAtlas> rasterising)
    {
        // WaitAny waits without throwing; a font's own failure is rethrown as it is just below.
        if (Task.WaitAny([rasterising], RasteriseLimit) < 0)
            throw new FontFormatException("The shipped fonts were not rasterised within a minute.");
        return rasterising.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Asks the X display, on the thread pool, what the next window's constructor would ask it first
    /// (is there a display, with OpenGL); that constructor then takes the answer, so a shell can have
    /// it asked while it reads its files. The window opens, or fails to, exactly as without it.
    /// </summary>
    public static void CheckDisplayAhead() => DisplayCheck.Begin();

    public RaylibCanvas Canvas => canvas;

    /// <summary>True when the glyph atlas holds a real glyph for <paramref name="codepoint"/>; texts add theirs when first drawn.</summary>
    public bool HasGlyph(int codepoint) => atlas.HasGlyph(codepoint);

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    private static void SetIcon(string path, ILog log)
    {
        var image = Raylib.LoadImage(path);
        // A broken icon costs the window its icon, not the player the game.
        if (image.Width <= 0 || image.Height <= 0)
        {
            log.Write(LogLevel.Warning, $"The window icon {path} could not be read as an image; the window keeps the default icon.");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Gives a window opened with <see cref="DesktopOptions.StartHidden"/> its title and icon, then
    /// shows it. A window already shown only takes the new title and icon.
    /// </summary>
    public void Show(string windowTitle, string? iconPath)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        title = windowTitle;
        Raylib.SetWindowTitle(windowTitle);
        if (iconPath is not null)
            SetIcon(iconPath, Engine.Services.Log);
        ShowNow();
    }

    private void ShowNow()
    {
        if (!hidden)
            return;
        hidden = false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Asks the window for a new size; the layout follows from the next frame that sees it.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The window size {width}x{height} is not a size.");
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// Writes the UI as the last frame drew it to <paramref name="path"/> as a PNG of the window's
    /// size, creating the folder. The frame is drawn again into the hidden buffer and read back
    /// there, because what a buffer holds after it was shown differs between drivers.
    /// </summary>
    public unsafe void SaveScreenshot(string path)
    {
        if (!drawn)
            throw new InvalidOperationException("No frame has been drawn yet, so there is nothing to capture.");
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Background());
        DrawScene(canvas);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0)
                throw new InvalidOperationException($"The screenshot for {path} could not be encoded as PNG.");
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, png);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        frameTimes?.Dispose();
        // Textures go while the window's context is there; sounds before the audio device closes.
        Media.Dispose();
        canvas.Dispose();
        atlas.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref windowsOpen, 0);
    }

    protected override void ReadInput(InputState input)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        frameTimes?.FrameStarted();
        keysDown.Clear();
        keysPressed.Clear();
        keysReleased.Clear();
        foreach (var (window, engine) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(window))
                keysDown.Add(engine);
            if (Raylib.IsKeyPressed(window))
                keysPressed.Add(engine);
            if (Raylib.IsKeyReleased(window))
                keysReleased.Add(engine);
        }
        var mouse = Raylib.GetMousePosition();
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.Set(
            Raylib.GetScreenWidth(),
            Raylib.GetScreenHeight(),
            mouse.X,
            mouse.Y,
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left),
            shift,
            keysDown,
            keysPressed);
        typed.Clear();
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(codepoint))
                typed.Append(char.ConvertFromUtf32(codepoint));
        }
        Span<bool> down = stackalloc bool[3], pressed = stackalloc bool[3], released = stackalloc bool[3];
        ReadOnlySpan<Raylib_cs.MouseButton> buttons = [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];
        for (var i = 0; i < buttons.Length; i++)
        {
            down[i] = Raylib.IsMouseButtonDown(buttons[i]);
            pressed[i] = Raylib.IsMouseButtonPressed(buttons[i]);
            released[i] = Raylib.IsMouseButtonReleased(buttons[i]);
        }
        input.SetMore(keysReleased, typed.ToString(), down, pressed, released, Raylib.GetMouseWheelMove());
        ReadGamepads(input);
    }

    private static unsafe void ReadGamepads(InputState input)
    {
        Span<bool> buttons = stackalloc bool[KeyMap.PadButtons.Count];
        Span<float> axes = stackalloc float[6];
        for (var slot = 0; slot < InputState.GamepadSlots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot))
            {
                input.Pad(slot).Set(false, "", [], []);
                continue;
            }
            for (var i = 0; i < buttons.Length; i++)
                buttons[i] = Raylib.IsGamepadButtonDown(slot, KeyMap.PadButtons[i].Window);
            axes[0] = Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftX);
            axes[1] = Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftY);
            axes[2] = Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightX);
            axes[3] = Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightY);
            // The window reports a trigger from -1 at rest to 1 held; the engine's triggers run from 0.
            axes[4] = (Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2;
            axes[5] = (Raylib.GetGamepadAxisMovement(slot, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2;
            var name = new string(Raylib.GetGamepadName(slot));
            input.Pad(slot).Set(true, name, buttons, axes);
        }
    }

    protected override void ComponentDrawn(ICanvas canvas) => this.canvas.EndViews();

    protected override void Pace()
    {
        if (framePeriod > TimeSpan.Zero)
            IdleUntilNextFrame(framePeriod);
    }

    protected override void Draw()
    {
        // A window that nobody showed shows itself with its first picture.
        ShowNow();
        var wanted = Engine.Services.Application.Title;
        if (wanted != title)
        {
            title = wanted;
            Raylib.SetWindowTitle(wanted);
        }
        // New codepoints of this frame's texts go into the atlas before anything is drawn with it.
        foreach (var obj in Engine.Ui.ShownInDrawOrder())
        {
            foreach (var element in obj.Elements)
            {
                if (element is TextElement text)
                    canvas.Prepare(text.Text);
                else if (element is ButtonElement button)
                    canvas.Prepare(button.Label);
            }
        }
        // An unchanged picture stays on screen: drawing it again would only cost the frame its time.
        // It is drawn anew now and then all the same, for a window that was covered meanwhile.
        var summary = PictureSummary();
        if (drawn && summary is not null && summary == lastSummary && framesKept < KeptFramesMax)
        {
            framesKept++;
            Raylib.PollInputEvents();
            frameTimes?.FrameEnded();
            return;
        }
        lastSummary = summary;
        framesKept = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background());
        DrawScene(canvas);
        Raylib.EndDrawing();
        drawn = true;
        frameTimes?.FrameEnded();
    }

    private Color Background()
    {
        var color = Engine.Scenes.OpenScenes.Count > 0 ? Engine.Scenes.OpenScenes[0].Background : DefaultBackground;
        return new Color(color.R, color.G, color.B, color.A);
    }
}
