namespace Ferry.Content;

/// <summary>
/// A content operation that failed; the message says what failed and where, <see cref="Kind"/> says
/// why, for code.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The exact message of an update that found nothing new.</summary>
    public const string UpdateNotAvailable = "Content update not available.";

    private readonly string? folder;
    private readonly string? contentAppId;

    /// <summary>A failure of <paramref name="kind"/>; <paramref name="message"/> says what failed and where.</summary>
    public ContentException(ContentFailureKind kind, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Kind = kind;
    }

    /// <summary>A failure of kind <see cref="ContentFailureKind.Unexpected"/>.</summary>
    public ContentException(string message)
        : base(message)
    {
    }

    /// <summary>A failure of kind <see cref="ContentFailureKind.Unexpected"/>, caused by <paramref name="innerException"/>.</summary>
    public ContentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>A failure of kind <see cref="ContentFailureKind.Unexpected"/> with a general message.</summary>
    public ContentException()
        : base("A content operation failed.")
    {
    }

    /// <summary>Why it failed; <see cref="ContentFailureKind.Unexpected"/> unless the failing step knew better.</summary>
    public ContentFailureKind Kind { get; }

    /// <summary>For <see cref="ContentFailureKind.DiskFull"/>: the bytes of free space the download needs beyond what the disk has; none when not known.</summary>
    public long? BytesNeeded { get; init; }

    /// <summary>
    /// For a fault of the cache's disk or folders: the folder it happened in, or the one of the
    /// content exception this one wraps; none when not known.
    /// </summary>
    public string? Folder
    {
        get => folder ?? (InnerException as ContentException)?.Folder;
        init => folder = value;
    }

    /// <summary>
    /// For <see cref="ContentFailureKind.OtherApp"/>: the app id the content is for, or the one of the
    /// exception this one wraps; none when not known.
    /// </summary>
    public string? ContentAppId
    {
        get => contentAppId ?? OtherAppIdOf(InnerException);
        init => contentAppId = value;
    }

    /// <summary>True when retrying the same request may succeed (timeouts, resets, 5xx, 408, 429).</summary>
    internal bool IsTransient { get; init; }

    /// <summary>True when a cached object no longer hashes to its name: it must be evicted and fetched again.</summary>
    internal bool ObjectChanged { get; init; }

    /// <summary>A server's Retry-After, when it gave one.</summary>
    internal TimeSpan? RetryAfter { get; init; }

    /// <summary>
    /// An expected failure renders as one line: type, kind and the message that says what and where.
    /// Only an <see cref="ContentFailureKind.Unexpected"/> one carries its stack trace and inner exceptions,
    /// which are what tells a developer more.
    /// </summary>
    public override string ToString()
    {
        if (Kind == ContentFailureKind.Unexpected)
            return base.ToString();
        var message = Message.Contains('\n', StringComparison.Ordinal) || Message.Contains('\r', StringComparison.Ordinal)
            ? string.Join(' ', Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
            : Message;
        return $"{GetType().FullName} ({Kind}): {message}";
    }

    /// <summary>The kind of any failure: a content exception's own, else what its type says.</summary>
    public static ContentFailureKind KindOf(Exception exception) => exception switch
    {
        ContentException content => content.Kind,
        CatalogueException => ContentFailureKind.InvalidContent,
        EnvelopeException => ContentFailureKind.Untrusted,
        KeyDocumentException keys => keys.Fault switch
        {
            KeyDocumentFault.Invalid => ContentFailureKind.InvalidContent,
            KeyDocumentFault.OtherApp => ContentFailureKind.OtherApp,
            KeyDocumentFault.Rollback => ContentFailureKind.RolledBack,
            KeyDocumentFault.Expired or KeyDocumentFault.SignerExpired => ContentFailureKind.Expired,
            _ => ContentFailureKind.Untrusted,
        },
        Ferry.Engine.SceneFormatException => ContentFailureKind.InvalidContent,
        OperationCanceledException => ContentFailureKind.Cancelled,
        _ => DiskFaultOf(exception) ?? ContentFailureKind.Unexpected,
    };

    /// <summary>The app id that a refusal of content for another app names, looking through the exceptions it wraps.</summary>
    internal static string? OtherAppIdOf(Exception? exception) => exception switch
    {
        null => null,
        ContentException content => content.ContentAppId,
        KeyDocumentException { Fault: KeyDocumentFault.OtherApp, OtherAppId: { } app } => app,
        _ => OtherAppIdOf(exception.InnerException),
    };

    /// <summary>
    /// The kind of a file system fault that only a change to the disk or its folder mends: a full
    /// disk, a read-only one, a refused permission; null for any other exception.
    /// </summary>
    internal static ContentFailureKind? DiskFaultOf(Exception exception) => exception switch
    {
        UnauthorizedAccessException => ContentFailureKind.NoPermission,
        IOException io => (io.HResult & 0xFFFF) switch
        {
            // ENOSPC on Unix, EDQUOT (a quota is full) on Linux; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            28 when !OperatingSystem.IsWindows() => ContentFailureKind.DiskFull,
            122 when OperatingSystem.IsLinux() => ContentFailureKind.DiskFull,
            0x70 or 0x27 when OperatingSystem.IsWindows() => ContentFailureKind.DiskFull,
            // EROFS on Unix; ERROR_WRITE_PROTECT on Windows.
            30 when !OperatingSystem.IsWindows() => ContentFailureKind.DiskReadOnly,
            19 when OperatingSystem.IsWindows() => ContentFailureKind.DiskReadOnly,
            // EPERM and EACCES, where they come as an IOException; ERROR_ACCESS_DENIED.
            1 or 13 when !OperatingSystem.IsWindows() => ContentFailureKind.NoPermission,
            5 when OperatingSystem.IsWindows() => ContentFailureKind.NoPermission,
            _ => null,
        },
        _ => null,
    };
}
