using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>
/// The window as a game sees it: the display's scale, fullscreen, vsync and size. Fullscreen is a
/// borderless window over the whole monitor at the monitor's own resolution, so switching is quick
/// and the display's mode never changes; back in a window, the earlier size and place return.
/// </summary>
internal sealed class DesktopWindow : IWindow
{
    private readonly DesktopHost host;

    public DesktopWindow(DesktopHost host) => this.host = host;

    public float DpiScale => Raylib.GetWindowScaleDPI().X;

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool VSync => Raylib.IsWindowState(ConfigFlags.VSyncHint);

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != Fullscreen)
            Raylib.ToggleBorderlessWindowed();
    }

    public void SetVSync(bool enabled)
    {
        if (enabled)
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetSize(int width, int height) => host.SetWindowSize(width, height);
}
