using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

/// <summary>
/// One virtual screen shared by the window tests of a class, started by the first test that asks,
/// so that a machine without Xvfb skips each test instead of failing the class.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly object gate = new();
    private XvfbDisplay? display;

    public XvfbDisplay Display
    {
        get
        {
            lock (gate)
                return display ??= new XvfbDisplay();
        }
    }

    public void Dispose() => display?.Dispose();
}
