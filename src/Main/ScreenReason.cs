namespace Ferry.Main;

/// <summary>
/// What the bootstrap screen reports a failure as: kinds of content failure that the player is told
/// the same about share a reason (see <see cref="FailureScreens"/>).
/// </summary>
public enum ScreenReason
{
    /// <summary>No failure to show.</summary>
    None,

    /// <summary>The update server could not be reached (no network, refused, timed out, TLS).</summary>
    Unreachable,

    /// <summary>The server answered with an error, or a file it should have is missing.</summary>
    ServerError,

    /// <summary>The server's TLS certificate was refused.</summary>
    CertificateRefused,

    /// <summary>The content is dated later than this machine's clock allows: a clock is wrong.</summary>
    ClockWrong,

    /// <summary>The content is not signed by a key this shell trusts.</summary>
    Untrusted,

    /// <summary>The server offered an older or expired catalogue.</summary>
    Outdated,

    /// <summary>The content needs a newer shell: only an update of the game helps, not a retry.</summary>
    NeedsNewerShell,

    /// <summary>The cache's disk has no room for the download.</summary>
    DiskFull,

    /// <summary>The cache's disk is read-only: making it writable helps, not a retry.</summary>
    DiskReadOnly,

    /// <summary>The player may not write the cache folder: a change of its permissions helps, not a retry.</summary>
    NoPermission,

    /// <summary>Something the game did not make stands in its cache folder: moving it away helps, not a retry.</summary>
    CacheRefused,

    /// <summary>The content arrived but does not start: its scene or its game module was refused.</summary>
    ContentRefused,

    /// <summary>Any other failure.</summary>
    Other,

    /// <summary>The shell and its content were built for different app ids: only building one with the other's helps.</summary>
    OtherApp,
}
