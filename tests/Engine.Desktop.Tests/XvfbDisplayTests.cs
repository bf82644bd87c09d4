/*
 * Checks that two virtual displays open at once get different names, and that disposing them
 * removes their socket files.
 */
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

public sealed class XvfbDisplayTests
{
    [SkippableFact]
    public void Two_screens_get_their_own_numbers_and_leave_nothing_behind()
    {
        var first = new XvfbDisplay();
        var second = new XvfbDisplay();
        // Both paths are taken before disposal, for the check after it.
        var sockets = new[] { first.SocketPath, second.SocketPath };
        Assert.NotEqual(first.Display, second.Display);
        Assert.All(sockets, s => Assert.True(File.Exists(s), s));

        first.Dispose();
        second.Dispose();

        Assert.All(sockets, s => Assert.False(File.Exists(s), $"{s} was left behind"));
    }
}
