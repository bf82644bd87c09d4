namespace Ferry.Content;

/// <summary>Bounds and pacing of bundle transfers.</summary>
internal sealed record TransferLimits
{
    /// <summary>
    /// Bundles transferred at the same time, at most; at least 1. A small bundle costs little more
    /// than its request and its commit, so many of them are kept in flight to hide those round trips.
    /// </summary>
    public int Parallelism { get; init; } = 16;

    /// <summary>
    /// Of the <see cref="Parallelism"/> transfers, at most this many are of bundles larger than
    /// <see cref="SmallBundleBytes"/> (and never more than <see cref="Parallelism"/>); at least 1.
    /// Large bundles share the bandwidth and the disk, so more of them at once gains nothing and
    /// holds more buffers.
    /// </summary>
    public int LargeParallelism { get; init; } = 8;

    /// <summary>Largest bundle, in bytes, that counts as small for <see cref="LargeParallelism"/>.</summary>
    public long SmallBundleBytes { get; init; } = 256 * 1024;

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the next bytes (response headers included) before the attempt counts as timed out.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Slowest transfer accepted, in bytes per second, averaged over <see cref="RateWindow"/>; 0 turns
    /// the check off. A slower attempt counts as a transient fault that made no progress, so a server
    /// that trickles is retried and then given up on long before <see cref="BundleDeadline"/>; so is a
    /// catalogue or key document request.
    /// </summary>
    public long MinimumRate { get; init; } = 1024;

    /// <summary>Span over which <see cref="MinimumRate"/> is measured; at least one second.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Longest wait for the server to answer the catalogue request while a verified catalogue is at
    /// hand, in one attempt: a server that does not answer by then is taken as unreachable and the
    /// shell goes on offline with what it holds. Once the answer has begun, <see cref="IdleTimeout"/> applies.
    /// </summary>
    public TimeSpan CatalogueAnswerDeadline { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Longest time one bundle may take, all attempts together.</summary>
    public TimeSpan BundleDeadline { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>
    /// Attempts after the first one, for transient faults only, counted among those in a row that
    /// bring nothing: an attempt that moved a bundle's part forward, at no less than
    /// <see cref="MinimumRate"/> over its time, does not use one up, so that a link that breaks
    /// every few megabytes still brings a large bundle in, within <see cref="BundleDeadline"/>.
    /// </summary>
    public int Retries { get; init; } = 3;

    /// <summary>
    /// Bound of the wait before the first retry; doubled for each later one without progress, up to
    /// <see cref="MaxBackoff"/>. Each wait is drawn at random up to its bound, and is at least the
    /// server's Retry-After.
    /// </summary>
    public TimeSpan Backoff { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Draws the waits between attempts. None: the process's shared source, seeded apart from every
    /// other process's, so that shells do not retry in step. A seeded one makes the waits repeatable
    /// for a test. Drawn from under a lock, so one source may serve every transfer.
    /// </summary>
    public Random? RetryJitter { get; init; }

    /// <summary>Longest wait between attempts, a server's Retry-After included.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>What the content system needs to know about the app, its content and its cache.</summary>
internal sealed record ContentSettings
{
    /// <summary>
    /// The app's id; a shell names its cache folder after it and the channel, so there each must
    /// pass <see cref="IsPlainFolderName"/>.
    /// </summary>
    public required string AppId { get; init; }

    public required string Channel { get; init; }

    /// <summary>Compared with a catalogue's minimum shell version.</summary>
    public required Version ShellVersion { get; init; }

    /// <summary>
    /// An http(s):// URL, a file:// URL or a local folder. The catalogue is at
    /// "&lt;base&gt;/catalogue.json", bundles at "&lt;base&gt;/&lt;bundle url&gt;".
    /// </summary>
    public required string ContentBase { get; init; }

    /// <summary>
    /// Further addresses of the same published content, tried in this order after
    /// <see cref="ContentBase"/> when an address fails (no answer, an error status, a missing file,
    /// bytes that fail their checks); the one that answered is asked first from then on.
    /// </summary>
    public IReadOnlyList<string> Mirrors { get; init; } = [];

    /// <summary>Folder the content system owns: verified bundles, partial downloads, the trusted catalogue.</summary>
    public required string CacheFolder { get; init; }

    public required TrustStore Trust { get; init; }

    /// <summary>The signed catalogue shipped with the app, as a file; or none.</summary>
    public string? PackagedCataloguePath { get; init; }

    /// <summary>The signed catalogue shipped with the app, as bytes; used when <see cref="PackagedCataloguePath"/> is not set.</summary>
    public byte[]? PackagedCatalogue { get; init; }

    public TransferLimits Transfers { get; init; } = new();

    /// <summary>How far the clock may be off when expiry and issue times are checked.</summary>
    public TimeSpan ClockAllowance { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Largest signed catalogue accepted.</summary>
    public long MaxCatalogueBytes { get; init; } = SignedEnvelope.DefaultMaxBytes;

    /// <summary>
    /// Largest text asset read out of a bundle, the game module included: 64 MiB unless set. An entry
    /// whose declared size is larger is refused before anything is inflated, and inflating never
    /// goes past the declared size, so a small download cannot make the shell hold more than this.
    /// </summary>
    public long MaxEntryBytes { get; init; } = ContentKinds.MaxBytes(ContentKind.Text);

    /// <summary>
    /// Largest scene read out of a bundle, checked the same way: 16 MiB unless set. A scene is held
    /// several times over while it is decoded and parsed, hence the lower limit.
    /// </summary>
    public long MaxSceneBytes { get; init; } = ContentKinds.MaxBytes(ContentKind.Scene);

    /// <summary>
    /// Bundles of this size and up have their chunk index fetched on the first read of one of their
    /// entries when the cache holds none, so that reads are checked against the hashes of the chunks
    /// they touch: 8 MiB unless set. Below it a read hashes the whole bundle, a few milliseconds,
    /// which costs less than one more request for each of the many small bundles a start reads.
    /// </summary>
    public long IndexedReadFrom { get; init; } = 8L * 1024 * 1024;

    /// <summary>
    /// Whether <paramref name="name"/> can name one folder inside another as it stands: not empty,
    /// not "." or "..", no separator of folders ('/', '\\') or drives (':'), no control character,
    /// no other character a file name cannot hold here, no space or dot at its end (which Windows
    /// drops) and no space at its start.
    /// </summary>
    public static bool IsPlainFolderName(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name[0] == ' ' || name[^1] is ' ' or '.')
            return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
                return false;
        }
        return true;
    }
}
