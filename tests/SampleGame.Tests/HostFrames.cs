using System.Diagnostics;
using Ferry.Engine;

namespace Ferry.SampleGame.Tests;

/// <summary>Runs a headless host's frames until the work a test waits for is done.</summary>
internal static class HostFrames
{
    public static async Task RunUntil(HeadlessHost host, Func<bool> done)
    {
        // A bound for a broken run only; the work itself takes milliseconds.
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), "the content work did not finish");
            host.RunFrame();
            await Task.Delay(1);
        }
    }
}
