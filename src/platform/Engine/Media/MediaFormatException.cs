namespace Ferry.Engine;

/// <summary>Bytes that do not decode as the format they were given as; the message says what is wrong and where.</summary>
public sealed class MediaFormatException : Exception
{
    /// <summary>A fault that <paramref name="message"/> describes.</summary>
    public MediaFormatException(string message)
        : base(message)
    {
    }

    /// <summary>A fault that <paramref name="message"/> describes, found by <paramref name="inner"/>.</summary>
    public MediaFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>A fault of the bytes, not described further.</summary>
    public MediaFormatException()
    {
    }
}
