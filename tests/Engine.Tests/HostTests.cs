/*
 * Checks how a host drives its frames: work posted to the main thread wakes it between frames,
 * routines run before frame hooks, and a picture summary tells whether what is shown has changed.
 * The tests open their scenes through TestEngine and run on fake clocks; the summary test adds a
 * host of its own that stores the summary in place of drawing.
 */
using System.Collections;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class HostTests
{
    [Fact]
    public void Work_finished_between_frames_resumes_its_routine_before_the_next_frame()
    {
        var engine = new TestEngine();
        // This fake clock stands still, so the one-second period never runs out by itself and only
        // the posted work can bring the routine on.
        var host = new HeadlessHost(engine.Core, new FakeTimeProvider(), TimeSpan.FromSeconds(1));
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
            // The gate is opened through MainThread, not set directly from the pool thread, since
            // the post is what wakes the waiting host.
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
            // A wait of one frame ends within the next RunFrame, early enough to come before that
            // frame's hooks.
            yield return new WaitFrames(1);
            probe.Events.Add("routine step");
        }

        probe.Run(Steps());
        engine.Host.RunFrame();

        Assert.Equal(["created", "routine step", "first frame", "frame"], probe.Events);
    }
}

public sealed class PictureSummaryTests
{
    [Fact]
    public void The_summary_changes_with_what_is_shown_and_is_none_when_a_component_draws_itself()
    {
        var engine = new TestEngine();
        var host = new SummaryHost(engine.Core);
        var scene = engine.Open("""{"name":"S","objects":[{"name":"T","elements":[{"type":"text","text":"1/2(50%)"}]},{"name":"Hidden","active":false}]}""");
        host.RunFrame();
        var first = host.Summary;

        host.RunFrame();
        Assert.Equal(first, host.Summary);

        scene.Find("T")!.GetElement<TextElement>()!.Text = "2/2(100%)";
        host.RunFrame();
        Assert.NotEqual(first, host.Summary);

        var changed = host.Summary;
        // Hidden has no elements, yet showing it must change the summary.
        scene.Find("Hidden")!.SetActive(true);
        host.RunFrame();
        Assert.NotEqual(changed, host.Summary);

        engine.Open("""{"name":"Game","objects":[{"name":"G","components":[{"type":"Painter"}]}]}""", SceneOpenMode.Additive);
        host.RunFrame();
        Assert.Null(host.Summary);
    }

    private sealed class SummaryHost(ShellEngine core) : EngineHost(core, new FakeTimeProvider())
    {
        /// <summary>
        /// Null until the first draw, and again once a component with its own drawing is in an open
        /// scene.
        /// </summary>
        public int? Summary { get; private set; }

        protected override void ReadInput(InputState input) =>
            input.Set(960, 600, 0, 0, false, false, false, [], []);

        protected override void Draw() => Summary = PictureSummary();
    }
}

/// <summary>A component with drawing of its own.</summary>
public sealed class Painter : Component
{
    protected override void OnDraw(ICanvas canvas) => canvas.FillRect(new PixelRect(0, 0, 1, 1), Rgba.White);
}
