namespace Ferry.Content;

/// <summary>A trust file or private key file that cannot be used; the message names the file and the fault.</summary>
internal sealed class KeyFileException : Exception
{
    public KeyFileException(string message)
        : base(message)
    {
    }

    public KeyFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public KeyFileException()
        : base("The key file is invalid.")
    {
    }
}

/// <summary>A signed envelope that is malformed or carries no valid signature by a trusted key.</summary>
internal sealed class EnvelopeException : Exception
{
    public EnvelopeException(string message)
        : base(message)
    {
    }

    public EnvelopeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public EnvelopeException()
        : base("The signed envelope is invalid.")
    {
    }
}
