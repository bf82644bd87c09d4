/*
 * Checks input scripts in two stages: parsing, where a bad line throws with its file name and line
 * number, and running, where InputScriptRunner carries out the commands as a headless host runs
 * frames. A command that fails at run time does not throw out of Run; it ends the run and leaves
 * its message in Failure.
 */
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("clik A", "s.txt:1: unknown command 'clik'")]
    [InlineData("# note\nwait-log\n", "s.txt:2: 'wait-log' needs an argument")]
    [InlineData("quit now", "s.txt:1: 'quit' takes no argument")]
    [InlineData("timeout -1", "s.txt:1: timeout needs a number of seconds above 0")]
    [InlineData("wait-frames many", "s.txt:1: wait-frames needs a whole number of frames")]
    [InlineData("click-at 10", "s.txt:1: click-at needs two numbers")]
    [InlineData("press Tabulator", "s.txt:1: press needs a key, one of Left,")]
    [InlineData("press Ctrl+Tab", "s.txt:1: press needs a key")]
    public void A_bad_line_is_named(string text, string message) =>
        Assert.StartsWith(message, Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "s.txt")).Message);

    [Fact]
    public void A_script_waits_clicks_and_quits()
    {
        var engine = new TestEngine();
        var scene = engine.Open("""
            {"name":"S","objects":[{"name":"Controller","components":[{"type":"Probe"}]},
              {"name":"Go","active":false,"elements":[{"type":"button","target":"Controller","action":"Press"}]}]}
            """);
        var probe = scene.Find("Controller")!.GetComponent<Probe>()!;
        var script = InputScript.Parse("wait-scene S\nwait-log ready\nclick Go\nwait-frames 2\nquit\n", "s.txt");
        engine.Host.Script = new InputScriptRunner(script, engine.Core, engine.Log, capture: null);

        // Nothing has been logged yet, so three frames leave the script at wait-log, short of the
        // click.
        engine.Host.RunFrames(3);
        Assert.DoesNotContain("pressed", probe.Events);
        // The awaited word may stand inside a longer line. No frame runs before Go is shown, so
        // the click that follows finds an active button.
        engine.Log.Info("all ready now");
        scene.Find("Go")!.SetActive(true);
        engine.Host.Run();

        Assert.Contains("pressed", probe.Events);
        Assert.Null(engine.Host.Script.Failure);
        Assert.True(engine.Host.Script.Completed);
    }

    [Theory]
    [InlineData("timeout 0.5\nwait-log never\n", "s.txt:2: wait-log never: timed out after 0.5 s")]
    [InlineData("screenshot shot.png\n", "s.txt:1: screenshot shot.png: a screenshot needs a window, and this run is headless")]
    public void A_failing_command_stops_the_run_and_names_its_line(string text, string failure)
    {
        var engine = new TestEngine();
        engine.OpenProbe();
        engine.Host.Script = new InputScriptRunner(InputScript.Parse(text, "s.txt"), engine.Core, engine.Log, capture: null);

        // The scripts have no quit; the failure itself ends the run.
        engine.Host.Run();

        Assert.Equal(failure, engine.Host.Script.Failure);
    }
}
