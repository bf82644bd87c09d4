using System.Globalization;

namespace Ferry.Engine;

/// <summary>
/// Runs an input script, one step per frame, in the host's input phase. A wait that runs out, or a
/// command that fails, stops the application and leaves the reason in <see cref="Failure"/>. Waits
/// are timed on the frame clock, so a test host's clock decides when they run out.
/// </summary>
internal sealed class InputScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly ShellEngine core;
    private readonly InMemoryLog log;
    private readonly IScreenCapture? capture;
    private int next;
    private int logCursor;
    private double timeoutSeconds = 30;
    private double waitStarted = double.NaN;
    private int framesLeft = -1;

    /// <param name="capture">The window's screen capture; none when headless.</param>
    public InputScriptRunner(IReadOnlyList<ScriptCommand> commands, ShellEngine core, InMemoryLog log, IScreenCapture? capture)
    {
        this.commands = commands;
        this.core = core;
        this.log = log;
        this.capture = capture;
    }

    public string? Failure { get; private set; }

    public bool Completed => next >= commands.Count;

    /// <summary>Runs commands until one has to wait for a later frame, or has given this frame its input.</summary>
    public void Step()
    {
        while (Failure is null && next < commands.Count)
        {
            var command = commands[next];
            bool done;
            try
            {
                done = Run(command);
            }
            catch (Exception e) when (e is InputScriptException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Fail($"{command.Where}: {command.Verb} {command.Argument}: {e.Message}");
                return;
            }
            if (!done)
            {
                var now = core.Services.Time.TotalSeconds;
                if (double.IsNaN(waitStarted))
                    waitStarted = now;
                else if (now - waitStarted > timeoutSeconds)
                    Fail($"{command.Where}: {command.Verb} {command.Argument}: timed out after {timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s");
                return;
            }
            waitStarted = double.NaN;
            next++;
            // Input commands go one to a frame, as a player's input does: two key presses in one
            // frame would be one press.
            if (command.Verb is "click-at" or "press")
                return;
        }
    }

    private bool Run(ScriptCommand command)
    {
        switch (command.Verb)
        {
            case "timeout":
                timeoutSeconds = double.Parse(command.Argument, CultureInfo.InvariantCulture);
                return true;
            case "wait-log":
            {
                var lines = log.LinesFrom(logCursor);
                for (var i = 0; i < lines.Count; i++)
                {
                    if (lines[i].Contains(command.Argument, StringComparison.Ordinal))
                    {
                        logCursor += i + 1;
                        return true;
                    }
                }
                return false;
            }
            case "wait-scene":
                return core.Scenes.Find(command.Argument) is not null;
            case "wait-frames":
                if (framesLeft < 0)
                    framesLeft = int.Parse(command.Argument, CultureInfo.InvariantCulture);
                if (framesLeft-- > 0)
                    return false;
                framesLeft = -1;
                return true;
            case "click":
            {
                var target = core.Scenes.OpenScenes.Select(s => s.Find(command.Argument)).FirstOrDefault(o => o is not null);
                if (target is null || !target.ActiveInHierarchy)
                    return false;
                if (!core.Ui.TryPress(target, out var reason))
                    throw new InputScriptException(reason);
                return true;
            }
            case "click-at":
                InputScript.TryReadPoint(command.Argument, out var x, out var y);
                core.Services.Input.Click(x, y);
                return true;
            case "press":
                InputScript.TryReadKey(command.Argument, out var key, out var shift);
                core.Services.Input.Press(key, shift);
                return true;
            case "screenshot":
                if (capture is null)
                    throw new InputScriptException("a screenshot needs a window, and this run is headless");
                capture.SaveScreenshot(command.Argument);
                return true;
            default:
                core.Services.Application.Quit();
                return true;
        }
    }

    private void Fail(string reason)
    {
        Failure = reason;
        core.Services.Application.Quit();
    }
}
