namespace Ferry.ContentTool;

/// <summary>What kind of failure a <see cref="ToolException"/> is, where a caller acts on it.</summary>
public enum ToolFailure
{
    /// <summary>Any failure a caller does not tell apart.</summary>
    Other,

    /// <summary>A target holds the object, but its bytes do not match what the store itself records for them.</summary>
    DamagedObject,

    /// <summary>An object is larger than the bound it was read with; nothing past the bound was read.</summary>
    TooLarge,
}

/// <summary>A command that cannot do its work; the message is one line saying what failed and where. Exit code 1.</summary>
public sealed class ToolException : Exception
{
    public ToolException(string message)
        : base(message)
    {
    }

    public ToolException(string message, Exception inner, ToolFailure kind = ToolFailure.Other)
        : base(message, inner)
    {
        Kind = kind;
    }

    public ToolFailure Kind { get; }
}

/// <summary>The command line itself is wrong; the message is one line saying how. Exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
