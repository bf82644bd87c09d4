/*
 * Tests how coroutine-style routines, written as C# iterators and started with probe.Run, wait,
 * nest, stop and fail. A step yields what it waits for: a Gate whose IsDone the test sets, a
 * WaitFrames, a started routine or another IEnumerator. Lists and flags captured by the iterators
 * record which steps were reached. Frames pass when the test calls the host, so each assertion
 * pins down the exact frame in which a step may run.
 */
using System.Collections;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void Steps_wait_on_operations_started_routines_and_nested_routines()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var gate = new Gate();
        var trace = new List<string>();

        IEnumerator Child()
        {
            trace.Add("child start");
            yield return gate;
            trace.Add("child end");
        }

        IEnumerator Nested()
        {
            trace.Add("nested");
            yield break;
        }

        IEnumerator Parent()
        {
            trace.Add("parent start");
            yield return probe.Run(Child());
            trace.Add("after child");
            yield return Nested();
            trace.Add("after nested");
        }

        probe.Run(Parent());
        // Run executes a routine up to its first wait at once: both starts are recorded before any
        // frame has passed.
        Assert.Equal(["parent start", "child start"], trace);

        engine.Host.RunFrames(3);
        Assert.Equal(["parent start", "child start"], trace);

        gate.IsDone = true;
        // One frame carries the whole chain: the gate releases Child, its end resumes Parent, and
        // Nested runs through without costing a frame of its own.
        engine.Host.RunFrame();
        Assert.Equal(["parent start", "child start", "child end", "after child", "nested", "after nested"], trace);
        Assert.Equal(0, engine.Core.Routines.Count);
    }

    [Fact]
    public void Stopping_a_components_routines_ends_nested_and_started_ones_at_once()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var gate = new Gate();
        var reached = new List<string>();

        IEnumerator Inner()
        {
            yield return gate;
            reached.Add("inner");
        }

        IEnumerator Outer()
        {
            yield return probe.Run(Inner());
            yield return Inner();
            reached.Add("outer");
        }

        probe.Run(Outer());
        // The two are Outer and the Inner it started; the second Inner() is not reached while the
        // first one waits.
        Assert.Equal(2, engine.Core.Routines.Count);
        probe.Stop();
        // The gate opens after the stop, so a routine that had survived would add to the list in
        // the next frames.
        gate.IsDone = true;
        engine.Host.RunFrames(2);

        Assert.Empty(reached);
        Assert.Equal(0, engine.Core.Routines.Count);
    }

    [Fact]
    public void A_failing_step_ends_only_its_routine_and_is_logged()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var gate = new Gate();
        var survivor = false;

        IEnumerator Failing()
        {
            yield return gate;
            throw new InvalidOperationException("broken step");
        }

        IEnumerator Surviving()
        {
            yield return gate;
            // Waits one frame longer than Failing, which shows that routines still advance in
            // frames after the one with the exception.
            yield return new WaitFrames(1);
            survivor = true;
        }

        var failing = probe.Run(Failing());
        probe.Run(Surviving());
        gate.IsDone = true;
        engine.Host.RunFrames(3);

        Assert.True(failing.IsDone);
        Assert.True(survivor);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Routine of Probe on 'Probe' failed: System.InvalidOperationException: broken step", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "yielded null")]
    [InlineData(42, "yielded a System.Int32")]
    [InlineData("soon", "yielded a System.String")]
    public void An_unknown_yield_value_is_an_error(object? value, string message)
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var after = false;

        IEnumerator Steps()
        {
            yield return value;
            after = true;
        }

        var routine = probe.Run(Steps());

        // No frame has run: the bad value is met inside Run, which logs it and hands back a
        // routine that is already done.
        Assert.True(routine.IsDone);
        Assert.False(after);
        Assert.Contains(engine.Log.Lines, l => l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_returns_the_step_finishes_and_the_loop_ends_after_the_frame()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var trace = new List<string>();

        IEnumerator Steps()
        {
            yield return new WaitFrames(1);
            // Quit returns normally, so the rest of this step is still traced; the next step would
            // need another frame, which the loop no longer gives.
            engine.Application.Quit();
            trace.Add("after quit");
            yield return new WaitFrames(1);
            trace.Add("next step");
        }

        probe.Run(Steps());
        engine.Host.Run();

        Assert.Equal(["after quit"], trace);
        Assert.True(engine.Host.Finished);
        Assert.Contains("frame", probe.Events);
    }
}
