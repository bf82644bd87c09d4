using System.Globalization;

namespace Ferry.Engine;

/// <summary>One command of an input script.</summary>
internal sealed record ScriptCommand(string Source, int Line, string Verb, string Argument)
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
internal static class InputScript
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
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key) && name.Length > 0 && char.IsAsciiLetter(name[0]);
    }
}
