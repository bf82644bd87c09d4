using System.Globalization;

namespace Ferry.Engine;

/// <summary>A script line that cannot be parsed or a command that failed; the message names the file and line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message)
        : base(message)
    {
    }

    public InputScriptException()
    {
    }

    public InputScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>One command of an input script.</summary>
public sealed record ScriptCommand(string Source, int Line, string Verb, string Argument)
{
    public string Where => $"{Source}:{Line}";
}

/// <summary>
/// An input script: one command a line, '#' starts a comment.
/// <code>
/// timeout SECONDS     limit for each wait from here on (default 30)
/// wait-log TEXT       until a log line since the last matched one contains TEXT
/// wait-scene NAME     until a scene of that name is open
/// wait-frames N       for N frames
/// click OBJECT        press the button on that object, once it is shown; fails when a modal
///                     object other than one it lies in is shown
/// click-at X Y        a left click at that window position, as the mouse makes it
/// press KEY           a key press, as the keyboard makes it: a key name such as Tab, Enter or
///                     Escape, with "Shift+" before it to hold Shift
/// screenshot FILE     a PNG of the window
/// quit                ask the application to end
/// </code>
/// </summary>
public static class InputScript
{
    private static readonly string[] Verbs = ["timeout", "wait-log", "wait-scene", "wait-frames", "click", "click-at", "press", "screenshot", "quit"];

    public static IReadOnlyList<ScriptCommand> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static IReadOnlyList<ScriptCommand> Parse(string text, string source)
    {
        var commands = new List<ScriptCommand>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var verb = space < 0 ? line : line[..space];
            var argument = space < 0 ? "" : line[(space + 1)..].Trim();
            var command = new ScriptCommand(source, number, verb, argument);
            if (!Verbs.Contains(verb))
                throw new InputScriptException($"{command.Where}: unknown command '{verb}'; expected one of {string.Join(", ", Verbs)}");
            var needsArgument = verb != "quit";
            if (needsArgument && argument.Length == 0)
                throw new InputScriptException($"{command.Where}: '{verb}' needs an argument");
            if (!needsArgument && argument.Length > 0)
                throw new InputScriptException($"{command.Where}: 'quit' takes no argument");
            if (verb is "timeout" && (!double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || seconds > 86400))
                throw new InputScriptException($"{command.Where}: timeout needs a number of seconds above 0, not '{argument}'");
            if (verb is "wait-frames" && (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 0))
                throw new InputScriptException($"{command.Where}: wait-frames needs a whole number of frames, not '{argument}'");
            if (verb is "click-at" && !TryReadPoint(argument, out _, out _))
                throw new InputScriptException($"{command.Where}: click-at needs two numbers, X and Y in window pixels, not '{argument}'");
            if (verb is "press" && !TryReadKey(argument, out _, out _))
                throw new InputScriptException($"{command.Where}: press needs a key, one of {string.Join(", ", Enum.GetNames<Key>().Skip(1))}, with \"Shift+\" before it to hold Shift; not '{argument}'");
            commands.Add(command);
        }
        return commands;
    }

    internal static bool TryReadPoint(string argument, out float x, out float y)
    {
        x = y = 0;
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out y) && float.IsFinite(y);
    }

    internal static bool TryReadKey(string argument, out Key key, out bool shift)
    {
        const string ShiftPrefix = "Shift+";
        shift = argument.StartsWith(ShiftPrefix, StringComparison.Ordinal);
        var name = shift ? argument[ShiftPrefix.Length..] : argument;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key) && !name.Any(char.IsDigit);
    }
}

/// <summary>
/// Runs an input script, one step per frame, in the host's input phase. A wait that runs out, or a
/// command that fails, stops the application and leaves the reason in <see cref="Failure"/>. Waits
/// are timed on the frame clock, so a test host's clock decides when they run out.
/// </summary>
public sealed class InputScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly EngineCore core;
    private readonly CapturingLog log;
    private readonly IScreenCapture? capture;
    private int next;
    private int logCursor;
    private double timeoutSeconds = 30;
    private double waitStarted = double.NaN;
    private int framesLeft = -1;

    /// <param name="capture">The window's screen capture; none when headless.</param>
    public InputScriptRunner(IReadOnlyList<ScriptCommand> commands, EngineCore core, CapturingLog log, IScreenCapture? capture)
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
