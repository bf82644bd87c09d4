namespace Ferry.ContentTool;

/// <summary>A command that cannot do its work; the message is one line saying what failed and where. Exit code 1.</summary>
public sealed class ToolException : Exception
{
    public ToolException(string message)
        : base(message)
    {
    }

    public ToolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The command line itself is wrong; the message is one line saying how. Exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
