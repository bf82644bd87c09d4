namespace Ferry.Content;

/// <summary>
/// Why a content operation failed, for code that decides what to show or whether a retry can help.
/// The exception's message is for people; this is what code branches on.
/// </summary>
public enum ContentFailureKind
{
    /// <summary>A fault nobody foresaw, in the shell or its machine; the full exception tells more.</summary>
    Unexpected,

    /// <summary>The server has nothing newer than the trusted catalogue: not a failure for the player.</summary>
    UpdateNotAvailable,

    /// <summary>No answer from the server: refused or reset connection, name not found, a timeout, a transfer cut off.</summary>
    ServerUnreachable,

    /// <summary>The server answered with an error status (other than a missing file), or with a redirect that is refused.</summary>
    ServerError,

    /// <summary>A file the catalogue names is not on the server (HTTP 404 or 410, or no such file in a content folder).</summary>
    MissingOnServer,

    /// <summary>The server's TLS certificate was refused (untrusted root, wrong host name, expired): retrying cannot help.</summary>
    CertificateRefused,

    /// <summary>The catalogue is not signed by a key the shell trusts, or its signature does not verify.</summary>
    Untrusted,

    /// <summary>The catalogue's version is below the trusted one or below the highest version this cache has seen.</summary>
    RolledBack,

    /// <summary>The catalogue's expiry time has passed (beyond the clock allowance).</summary>
    Expired,

    /// <summary>The catalogue is issued later than the clock allows: the server's or this machine's clock is wrong.</summary>
    NotYetValid,

    /// <summary>The content needs a newer shell than this one: only updating the game helps, not a retry.</summary>
    NeedsNewerShell,

    /// <summary>The cache's disk has no room for what must be downloaded.</summary>
    DiskFull,

    /// <summary>
    /// Content that does not load: a catalogue or bundle that fails its checks (malformed, another
    /// app's, wrong hash), an entry that is missing or of the wrong kind, a scene or module refused.
    /// </summary>
    InvalidContent,

    /// <summary>No trusted catalogue is available: none cached, none packaged, none fetched.</summary>
    NoCatalogue,

    /// <summary>The operation's handle was released before it ended.</summary>
    Cancelled,

    /// <summary>
    /// A version's game module or first scene failed when the shell handed over to it (refused,
    /// throwing, not loading); the version is marked bad and the last one that started runs instead.
    /// </summary>
    StartFailed,

    /// <summary>The cache's disk is mounted read-only: only making it writable (or moving the cache) helps, not a retry.</summary>
    DiskReadOnly,

    /// <summary>The user may not write a folder or file of the cache: only a change of its permissions helps, not a retry.</summary>
    NoPermission,

    /// <summary>
    /// Something in the cache folder that the cache did not make stands where it keeps its own
    /// (a folder that is a link, a lock file that is not a plain file): it is not used, and only
    /// moving it away helps, not a retry.
    /// </summary>
    CacheRefused,

    /// <summary>
    /// The content (its catalogue or its key document) is for another app id than this shell's: the
    /// shell and the content were built for different games. <see cref="ContentFailure.ContentAppId"/>
    /// and <see cref="ContentFailure.ShellAppId"/> name both; only building one of them with the
    /// other's app id helps, not a retry.
    /// </summary>
    OtherApp,
}
