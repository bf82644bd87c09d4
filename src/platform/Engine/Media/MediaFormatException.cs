namespace Ferry.Engine;

/// <summary>Bytes that do not decode as the format they were given as; the message says what is wrong and where.</summary>
public sealed class MediaFormatException : Exception
{
    public MediaFormatException(string message)
        : base(message)
    {
    }

    public MediaFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public MediaFormatException()
    {
    }
}
