namespace Ferry.Engine;

/// <summary>A script line that cannot be parsed or a command that failed; the message names the file and line.</summary>
internal sealed class InputScriptException : Exception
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
