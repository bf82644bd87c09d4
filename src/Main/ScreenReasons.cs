using Ferry.Content;

namespace Ferry.Main;

/// <summary>Which reason the screen gives for a kind of content failure, and whether a retry can help.</summary>
public static class ScreenReasons
{
    /// <summary>The reason for <paramref name="kind"/>; <see cref="ScreenReason.None"/> for kinds that are no failure to the player.</summary>
    public static ScreenReason Of(ContentFailureKind kind) => kind switch
    {
        ContentFailureKind.UpdateNotAvailable or ContentFailureKind.Cancelled => ScreenReason.None,
        ContentFailureKind.ServerUnreachable => ScreenReason.Unreachable,
        ContentFailureKind.ServerError or ContentFailureKind.MissingOnServer => ScreenReason.ServerError,
        ContentFailureKind.CertificateRefused => ScreenReason.CertificateRefused,
        ContentFailureKind.Untrusted => ScreenReason.Untrusted,
        ContentFailureKind.RolledBack or ContentFailureKind.Expired => ScreenReason.Outdated,
        ContentFailureKind.NotYetValid => ScreenReason.ClockWrong,
        ContentFailureKind.NeedsNewerShell => ScreenReason.NeedsNewerShell,
        ContentFailureKind.DiskFull => ScreenReason.DiskFull,
        ContentFailureKind.DiskReadOnly => ScreenReason.DiskReadOnly,
        ContentFailureKind.NoPermission => ScreenReason.NoPermission,
        ContentFailureKind.CacheRefused => ScreenReason.CacheRefused,
        ContentFailureKind.InvalidContent or ContentFailureKind.StartFailed => ScreenReason.ContentRefused,
        _ => ScreenReason.Other,
    };

    /// <summary>
    /// False where pressing retry cannot change the outcome: only an update of the game, or a change
    /// to the disk or the cache folder made outside the game, helps. A full disk keeps its retry:
    /// once space is freed, a retry goes on from what is kept.
    /// </summary>
    public static bool RetryHelps(ScreenReason reason) =>
        reason is not (ScreenReason.NeedsNewerShell or ScreenReason.DiskReadOnly or ScreenReason.NoPermission or ScreenReason.CacheRefused);

    /// <summary>
    /// True when <paramref name="later"/> is only a consequence of <paramref name="shown"/>: with no
    /// catalogue after a failed update, the lookups fail too, and the update's reason is the one to keep.
    /// </summary>
    public static bool IsConsequence(ContentFailureKind later, ScreenReason shown) =>
        later == ContentFailureKind.NoCatalogue && shown is not (ScreenReason.None or ScreenReason.Other);
}
