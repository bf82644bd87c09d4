using System.Runtime.InteropServices;

namespace Ferry.Engine.Desktop;

/// <summary>
/// Checks, before the window is made, that there is an X display with OpenGL to make it on. Raylib
/// does not stop when its window system fails to start: it goes on to set up OpenGL without a
/// context and the process dies. Asking the display first turns that into a clear error.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    // The wait for a check begun ahead is bounded: an X server that never answers fails the start.
    private static readonly TimeSpan AheadLimit = TimeSpan.FromMinutes(1);
    private static Task? ahead;

    /// <summary>Starts the check on the thread pool, for the next <see cref="Require"/> to take its outcome.</summary>
    public static void Begin()
    {
        if (Volatile.Read(ref ahead) is null)
            Interlocked.CompareExchange(ref ahead, Task.Run(Check), null);
    }

    /// <summary>The outcome of the check begun ahead, if one was begun and not yet taken; else the check made now.</summary>
    /// <exception cref="InvalidOperationException">There is no display to open, or it has no OpenGL.</exception>
    public static void Require()
    {
        var begun = Interlocked.Exchange(ref ahead, null);
        if (begun is null)
        {
            Check();
            return;
        }
        // WaitAny waits without throwing; the check's own failure is rethrown as it is just below.
        if (Task.WaitAny([begun], AheadLimit) < 0)
            throw new InvalidOperationException("The X display did not answer within a minute.");
        begun.GetAwaiter().GetResult();
    }

    private static void Check()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("The window needs an X display, and DISPLAY is not set.");
        nint display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException($"The window needs {X11} (Debian: libx11-6), and it is not installed.");
        }
        if (display == 0)
            throw new InvalidOperationException($"The window needs an X display, and DISPLAY={name} cannot be opened.");
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                throw new InvalidOperationException($"The display {name} has no OpenGL (GLX), which the window draws with.");
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException($"The window needs {Gl} (Debian: libgl1 and libgl1-mesa-dri), and it is not installed.");
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
