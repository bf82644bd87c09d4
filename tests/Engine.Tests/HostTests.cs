using System.Collections;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class HostTests
{
    [Fact]
    public void Work_finished_between_frames_resumes_its_routine_before_the_next_frame()
    {
        var engine = new TestEngine();
        var host = new HeadlessHost(engine.Core, new FixedStepClock(), TimeSpan.FromSeconds(1));
        var probe = engine.OpenProbe();
        var gate = new Gate();
        long resumedAt = -1;

        IEnumerator Steps()
        {
            yield return gate;
            resumedAt = host.Frame;
            engine.Application.Quit();
        }

        probe.Run(Steps());
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            engine.Core.MainThread.Post(() => gate.IsDone = true);
        });
        host.Run();

        Assert.Equal(1, resumedAt);
        Assert.Equal(1, host.Frame);
    }

    [Fact]
    public void A_frame_runs_routines_before_frame_hooks_and_the_first_frame_hook_before_the_first_frame()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();

        IEnumerator Steps()
        {
            yield return new WaitFrames(1);
            probe.Events.Add("routine step");
        }

        probe.Run(Steps());
        engine.Host.RunFrame();

        Assert.Equal(["created", "routine step", "first frame", "frame"], probe.Events);
    }
}
