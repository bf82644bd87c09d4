namespace Ferry.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
/// <param name="FrameTimesPath">When set, each frame's duration in milliseconds is appended to this file, one number a line.</param>
/// <param name="FontFolder">Where the shipped fonts lie; none means the Fonts folder in the application folder.</param>
public sealed record DesktopOptions(
    int Width = 960,
    int Height = 600,
    string Title = "Ferry",
    bool Resizable = true,
    int TargetFps = 60,
    bool VSync = true,
    string? FrameTimesPath = null,
    string? FontFolder = null);
