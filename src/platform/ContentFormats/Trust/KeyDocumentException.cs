namespace Ferry.Content;

/// <summary>Why a key document, or a catalogue judged by one, was refused.</summary>
internal enum KeyDocumentFault
{
    /// <summary>Malformed JSON, a missing or unknown field, a value out of range, an id that does not match its key.</summary>
    Invalid,

    /// <summary>The envelope carries another payload type than a key document.</summary>
    WrongPayloadType,

    /// <summary>Fewer distinct keys of the roots in force signed it than their threshold.</summary>
    BelowThreshold,

    /// <summary>It changes the roots, and fewer distinct keys of its own roots signed it than its threshold.</summary>
    NewRootsBelowThreshold,

    /// <summary>It is for another app.</summary>
    OtherApp,

    /// <summary>Its version is not above the one in force.</summary>
    Rollback,

    /// <summary>Its version is more than one above the one in force, or a version in between is missing.</summary>
    SkippedVersion,

    /// <summary>It expired, or the one in force has.</summary>
    Expired,

    /// <summary>It lists a root or signing key id twice.</summary>
    DuplicateKey,

    /// <summary>A catalogue is signed by no key the document in force lists (unknown or revoked).</summary>
    SignerNotListed,

    /// <summary>A catalogue is signed by a listed key past that key's expiry.</summary>
    SignerExpired,

    /// <summary>A catalogue names a key document version the shell does not have.</summary>
    UnknownKeysVersion,
}

/// <summary>A key document, or a catalogue judged by one, that is refused; <see cref="Fault"/> says why, the message says what and where.</summary>
internal sealed class KeyDocumentException : Exception
{
    public KeyDocumentException(KeyDocumentFault fault, string message)
        : base(message)
    {
        Fault = fault;
    }

    public KeyDocumentException(KeyDocumentFault fault, string message, Exception innerException)
        : base(message, innerException)
    {
        Fault = fault;
    }

    /// <summary>For <see cref="KeyDocumentFault.OtherApp"/>: the app id the document is for.</summary>
    public string? OtherAppId { get; init; }

    public KeyDocumentException()
        : base("The key document is invalid.")
    {
    }

    public KeyDocumentException(string message)
        : base(message)
    {
    }

    public KeyDocumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public KeyDocumentFault Fault { get; }

    internal static KeyDocumentException Invalid(string sourceName, string path, string problem) =>
        new(KeyDocumentFault.Invalid, $"Key document {sourceName} is invalid at {path}: {problem}.");
}
