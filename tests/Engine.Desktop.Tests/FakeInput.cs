using System.Runtime.InteropServices;
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

/// <summary>
/// Mouse and keyboard events sent to a virtual screen through the X test extension, as if a
/// player used them. Presses and releases are separate calls: a window that sees both in one
/// poll never sees the press, so a test releases only once the press has had its effect.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    public const ulong Escape = 0xff1b;
    public const ulong Tab = 0xff09;
    public const ulong Return = 0xff0d;
    public const ulong LetterQ = 0x71;
    public const uint LeftButton = 1;
    public const uint RightButton = 3;
    public const uint WheelUp = 4;

    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly nint display;

    public FakeInput(XvfbDisplay screen)
    {
        try
        {
            display = XOpenDisplay(screen.Display);
            _ = XTestFakeMotionEvent(display, -1, 0, 0, 0);
        }
        catch (DllNotFoundException)
        {
            throw ExternalTool.Missing("libxtst6");
        }
        if (display == 0)
            throw new InvalidOperationException($"The display {screen.Display} cannot be opened.");
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, 0);
    }

    public void Button(bool down) => Button(LeftButton, down);

    /// <summary>Presses or lets go X button <paramref name="button"/>: 1 left, 2 middle, 3 right, 4 and 5 the wheel up and down.</summary>
    public void Button(uint button, bool down)
    {
        _ = XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        _ = XSync(display, 0);
    }

    public void Key(ulong keysym, bool down)
    {
        _ = XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nuint)keysym), down ? 1 : 0, 0);
        _ = XSync(display, 0);
    }

    public void Dispose()
    {
        if (display != 0)
            _ = XCloseDisplay(display);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
