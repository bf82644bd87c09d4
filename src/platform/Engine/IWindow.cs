namespace Ferry.Engine;

/// <summary>
/// The window the game runs in. Its size in pixels is in <see cref="InputState.ScreenWidth"/> and
/// <see cref="InputState.ScreenHeight"/>, with <see cref="InputState.Resized"/> in the frame it changed;
/// changes asked for here show from a later frame on. Registered by the host; main thread only.
/// </summary>
public interface IWindow
{
    /// <summary>Pixels per layout pixel the display asks for (1 on a common display, 2 on many high-density ones).</summary>
    float DpiScale { get; }

    /// <summary>True while the window fills the screen.</summary>
    bool Fullscreen { get; }

    /// <summary>True when frames wait for the display's refresh.</summary>
    bool VSync { get; }

    /// <summary>Asks for the window to fill the screen, or to be a window again.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>Asks for frames to wait for the display's refresh, or not to.</summary>
    void SetVSync(bool enabled);

    /// <summary>Asks for a window of <paramref name="width"/> by <paramref name="height"/> pixels; both must be positive.</summary>
    void SetSize(int width, int height);
}

/// <summary>The headless host's window: it keeps what it is asked, and a test sets the display's scale.</summary>
internal sealed class HeadlessWindow : IWindow
{
    internal HeadlessWindow(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Settable here, as a test plays the display.</summary>
    public float DpiScale { get; set; } = 1;

    public bool Fullscreen { get; private set; }

    public bool VSync { get; private set; }

    public void SetFullscreen(bool fullscreen) => Fullscreen = fullscreen;

    public void SetVSync(bool enabled) => VSync = enabled;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The window size {width}x{height} is not a size.");
        Width = width;
        Height = height;
    }
}
