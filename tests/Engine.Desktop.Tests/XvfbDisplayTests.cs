using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

public sealed class XvfbDisplayTests
{
    [SkippableFact]
    public void Two_screens_get_their_own_numbers_and_leave_nothing_behind()
    {
        var first = new XvfbDisplay();
        var second = new XvfbDisplay();
        var sockets = new[] { first.SocketPath, second.SocketPath };
        Assert.NotEqual(first.Display, second.Display);
        Assert.All(sockets, s => Assert.True(File.Exists(s), s));

        var servers = new[] { (first.Number, first.ServerId), (second.Number, second.ServerId) };

        first.Dispose();
        second.Dispose();

        // A number freed here may be taken at once by another test process's server: only a socket
        // still locked by one of these two servers was left behind.
        Assert.All(servers, s => Assert.False(XvfbDisplay.HeldBy(s.Number, s.ServerId), $"the socket of :{s.Number} was left behind"));
    }
}
