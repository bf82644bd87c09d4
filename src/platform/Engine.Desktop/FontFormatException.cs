namespace Ferry.Engine.Desktop;

/// <summary>A font file that is missing or cannot be read as TrueType; the message names the file and the table.</summary>
public sealed class FontFormatException : IOException
{
    public FontFormatException(string message)
        : base(message)
    {
    }

    public FontFormatException()
    {
    }

    public FontFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
