namespace Ferry.ContentTool;

/// <summary>What kind of failure a <see cref="ToolException"/> is, where a caller acts on it.</summary>
public enum ToolFailure
{
    /// <summary>Any failure a caller does not tell apart: refused or broken input, which a person must mend.</summary>
    Other,

    /// <summary>A target holds the object, but its bytes do not match what the store itself records for them.</summary>
    DamagedObject,

    /// <summary>An object is larger than the bound it was read with; nothing past the bound was read.</summary>
    TooLarge,

    /// <summary>The store or the network failed in a way that may pass: a dropped connection, a 5xx answer, throttling. Worth running again later.</summary>
    Transient,
}

/// <summary>A problem the tool found, with the file or object it is in when there is one.</summary>
/// <param name="File">The file, object or entry the fault is in; null when it is not one place.</param>
public sealed record ToolFault(string? File, string Message)
{
    public override string ToString() => Message;
}

/// <summary>A command that cannot do its work; the message is one line saying what failed and where. Exit code 1, or 3 for a <see cref="ToolFailure.Transient"/> one.</summary>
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

    /// <summary>A refusal made of several faults, each with its place; the message joins them.</summary>
    public ToolException(string message, IReadOnlyList<ToolFault> faults)
        : base(message)
    {
        Faults = faults;
    }

    public ToolFailure Kind { get; }

    /// <summary>The file or object the failure is in, where it is one.</summary>
    public string? File { get; init; }

    /// <summary>The faults behind the refusal, each with its place; empty when the message is the one fault.</summary>
    public IReadOnlyList<ToolFault> Faults { get; } = [];
}

/// <summary>The command line itself is wrong; the message is one line saying how. Exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
