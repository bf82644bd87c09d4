using System.Collections;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class FrameClockTests
{
    [Fact]
    public void Frame_times_are_read_from_the_host_clock_once_a_frame()
    {
        var engine = new TestEngine();
        var time = new FakeTimeProvider();
        var host = new HeadlessHost(engine.Core, time);
        var seen = new List<FrameTime>();
        host.FrameEnded += seen.Add;

        host.RunFrame();
        time.Advance(TimeSpan.FromMilliseconds(250));
        host.RunFrame();
        time.Advance(TimeSpan.FromMilliseconds(500));
        host.RunFrame();

        Assert.Equal([new FrameTime(0, 0, 0), new FrameTime(1, 0.25, 0.25), new FrameTime(2, 0.75, 0.5)], seen);
    }

    [Fact]
    public void The_wait_between_frames_ends_when_the_host_clock_says_the_period_is_over()
    {
        // A wait timed on any other clock would hold each of these frames for an hour.
        var engine = new TestEngine();
        var time = new FakeTimeProvider();
        var host = new HeadlessHost(engine.Core, time, TimeSpan.FromHours(1));
        host.FrameEnded += _ => time.Advance(TimeSpan.FromHours(1));
        var probe = engine.OpenProbe();

        IEnumerator Steps()
        {
            yield return new WaitFrames(3);
            engine.Application.Quit();
        }

        probe.Run(Steps());
        host.Run();

        Assert.Equal(3, host.Frame);
    }

    [Fact]
    public void A_script_wait_runs_out_on_the_host_clock()
    {
        var engine = new TestEngine();
        engine.OpenProbe();
        engine.Host.Script = new InputScriptRunner(InputScript.Parse("timeout 1\nwait-log never\n", "s.txt"), engine.Core, engine.Log, capture: null);

        engine.Host.Run();

        // The clock moves a sixtieth of a second a frame: the wait starts on the first frame and runs out past one second.
        Assert.Equal("s.txt:2: wait-log never: timed out after 1 s", engine.Host.Script.Failure);
        Assert.InRange(engine.Host.Frame, 61, 62);
    }
}
