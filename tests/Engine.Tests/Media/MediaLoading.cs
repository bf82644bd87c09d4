using System.Diagnostics;

namespace Ferry.Engine.Tests;

internal static class MediaLoading
{
    /// <summary>
    /// Runs frames until every asset is done, waiting for the decoders' results between frames as a
    /// real host does, so that a busy machine only takes longer. A decoder that never ends fails the test.
    /// </summary>
    public static void Load(this TestEngine engine, params MediaAsset[] assets)
    {
        var waited = Stopwatch.StartNew();
        while (!assets.All(a => a.IsDone))
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException($"Still loading after a minute: {string.Join(", ", assets.Where(a => !a.IsDone))}");
            engine.Core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
            engine.Host.RunFrame();
        }
    }
}
