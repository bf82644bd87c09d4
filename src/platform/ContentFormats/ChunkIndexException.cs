namespace Ferry.Content;

/// <summary>A chunk index that cannot be used: the message says which index and what is wrong.</summary>
internal sealed class ChunkIndexException : Exception
{
    public ChunkIndexException(string sourceName, string problem)
        : base($"Chunk index {sourceName} is invalid: {problem}.")
    {
        SourceName = sourceName;
        Problem = problem;
    }

    public ChunkIndexException()
        : this("(unknown)", "it could not be read")
    {
    }

    public ChunkIndexException(string message)
        : this("(unknown)", message)
    {
    }

    public ChunkIndexException(string message, Exception innerException)
        : base(message, innerException)
    {
        SourceName = "(unknown)";
        Problem = message;
    }

    public string SourceName { get; }

    public string Problem { get; }
}
