
namespace Ferry.Resilience.Tests.Support;

/// <summary>A clock the test sets; timers still run on the system clock.</summary>
internal sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The content system of the resilience tests: a clock the test sets, and transfer limits small
/// enough that faults end fast. It is given no handler, so its requests go over the connection
/// pool the Player makes for its own (connector, certificate checks, redirects and all).
/// </summary>
internal sealed class Shell : ContentRig
{
    public static readonly TransferLimits FastLimits = new()
    {
        Parallelism = 2,
        Retries = 2,
        Backoff = TimeSpan.FromMilliseconds(10),
        MaxBackoff = TimeSpan.FromMilliseconds(50),
        IdleTimeout = TimeSpan.FromSeconds(1),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        BundleDeadline = TimeSpan.FromSeconds(30),
    };

    public Shell(string contentBase, SignedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null, SettableClock? clock = null)
        : this(clock ?? new SettableClock(SignedContent.Now), contentBase, content, packaged, adjust)
    {
    }

    private Shell(SettableClock clock, string contentBase, SignedContent content, byte[]? packaged, Func<ContentSettings, ContentSettings>? adjust)
        : base(content.Root, Settings(contentBase, content, packaged, adjust), clock) => Clock = clock;

    public SettableClock Clock { get; }

    /// <summary>Downloads what <paramref name="keys"/> need, without automatic release, as the controllers do.</summary>
    public async Task<ContentHandle> StartDownload(params string[] keys) =>
        System.DownloadDependencies(await Locate(keys), autoReleaseHandle: false);

    internal static ContentSettings Settings(string contentBase, SignedContent content, byte[]? packaged, Func<ContentSettings, ContentSettings>? adjust)
    {
        var settings = new ContentSettings
        {
            AppId = SignedContent.AppId,
            Channel = SignedContent.Channel,
            ShellVersion = new Version(1, 2, 0),
            ContentBase = contentBase,
            CacheFolder = content.CacheFolder,
            Trust = content.Trust,
            PackagedCatalogue = packaged,
            Transfers = FastLimits,
        };
        return adjust?.Invoke(settings) ?? settings;
    }
}
