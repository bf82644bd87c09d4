namespace Ferry.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
/// <param name="Title">The title until the first frame; from then on the window shows the application's title.</param>
/// <param name="TargetFps">Frames a second the window paces itself to; 0 for no limit.</param>
/// <param name="VSync">Let the display's refresh pace frames; by default the host paces them at <paramref name="TargetFps"/> and handles finished work while it waits.</param>
/// <param name="FrameTimesPath">When set, each frame's duration in milliseconds is appended to this file, one number a line.</param>
/// <param name="FontFolder">Where the shipped fonts lie; none means the Fonts folder in the application folder.</param>
/// <param name="IconPath">A PNG the window shows as its icon; none for the system's default.</param>
/// <param name="UploadBytesPerFrame">Texture bytes uploaded to the GPU a frame; a larger texture is uploaded over several frames.</param>
/// <param name="StartHidden">Open the window unseen, so that its title and icon can follow before anyone sees it: it shows on <see cref="DesktopHost.Show"/>, or else on its first frame.</param>
public sealed record DesktopOptions(
    int Width = 960,
    int Height = 600,
    string Title = "Ferry",
    bool Resizable = true,
    int TargetFps = 60,
    bool VSync = false,
    string? FrameTimesPath = null,
    string? FontFolder = null,
    string? IconPath = null,
    bool StartHidden = false,
    long UploadBytesPerFrame = 4L * 1024 * 1024);
