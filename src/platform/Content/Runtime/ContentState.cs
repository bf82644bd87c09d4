namespace Ferry.Content;

/// <summary>A failure as a bootstrap screen needs it: what kind, and one line saying what and where.</summary>
/// <param name="Kind">Why it failed.</param>
/// <param name="Detail">The failure's message: what failed and where.</param>
/// <param name="BytesNeeded">For a full disk: how many more bytes of free space the download needs, when known.</param>
/// <param name="Folder">For a fault of the cache's disk or folders: the folder it happened in, when known.</param>
public sealed record ContentFailure(ContentFailureKind Kind, string Detail, long? BytesNeeded = null, string? Folder = null)
{
    /// <summary>For <see cref="ContentFailureKind.OtherApp"/>: the app id the content is for, when known.</summary>
    public string? ContentAppId { get; init; }

    /// <summary>For <see cref="ContentFailureKind.OtherApp"/>: the app id this shell runs as.</summary>
    public string? ShellAppId { get; init; }
}

/// <summary>
/// What the content system can tell a screen about itself, as a snapshot that does not change once
/// read. Readable on any thread, every frame.
/// </summary>
/// <param name="LastFailure">
/// The latest failure reported to the exception hook ("Content update not available." is not one),
/// kept until a later operation succeeds; none before the first failure.
/// </param>
/// <param name="FailureCount">Failures reported so far, so that a reader can tell a new failure from the one it has shown.</param>
/// <param name="IsOffline">
/// True when the last catalogue update could not get an answer from the server while a verified
/// catalogue was in use, or got only one it cannot take while the one in use is stale (expired, or
/// signed by a key the key documents revoked since): the shell goes on with what the cache (or the
/// package) holds.
/// </param>
/// <param name="ContentVersion">Version of the trusted catalogue in use; 0 when there is none.</param>
public sealed record ContentState(ContentFailure? LastFailure, int FailureCount, bool IsOffline, long ContentVersion)
{
    /// <summary>Before anything has run: no failure, online, no catalogue.</summary>
    public static ContentState Initial { get; } = new(null, 0, false, 0);

    /// <summary>
    /// The latest failure reported, kept when later operations succeed: the road goes on after most
    /// failures (a lookup succeeds after a failed update), and a screen must still say what failed.
    /// </summary>
    public ContentFailure? LastReported { get; init; }

    /// <summary>What a screen shows while <see cref="IsWaitingForAnotherCopy"/> holds.</summary>
    public const string AnotherCopyUpdating = "Another copy of the game is updating…";

    /// <summary>
    /// True while an operation waits for another process that shares the cache folder (another copy
    /// of the game) to finish writing it; the operation then goes on with what that one committed.
    /// </summary>
    public bool IsWaitingForAnotherCopy { get; init; }
}
