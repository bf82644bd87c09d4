namespace Ferry.Content.Tests.Support;

/// <summary>Returns a fixed time; timers still run on the system clock.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// The content system of the content tests: the sample app's settings and a fixed clock. Without a
/// handler (a scripted one, for a test that steers each answer) its requests go over the connection
/// pool the Player makes for its own.
/// </summary>
internal sealed class Harness : ContentRig
{
    public Harness(string contentBase, PublishedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null, HttpMessageHandler? handler = null)
        : base(content.Root, Settings(contentBase, content, packaged, adjust), new FixedClock(PublishedContent.Now), handler)
    {
    }

    /// <summary>
    /// Leaves the cache as an earlier start on <paramref name="server"/> left it: <paramref name="version"/>
    /// published, its catalogue verified with the server's ETag beside it and, when asked, its
    /// "download" bundles cached.
    /// </summary>
    public static async Task LeaveEarlierStartAsync(TestContentServer server, PublishedContent content, int version, bool downloaded = false)
    {
        content.Publish(version);
        using var earlier = new Harness(server.BaseUrl, content);
        await earlier.Succeed(earlier.System.Initialize());
        await earlier.Succeed(earlier.System.UpdateCatalogues());
        if (downloaded)
            await earlier.Succeed(earlier.System.DownloadDependencies(await earlier.Locate("download"), autoReleaseHandle: true));
    }

    private static ContentSettings Settings(string contentBase, PublishedContent content, byte[]? packaged, Func<ContentSettings, ContentSettings>? adjust)
    {
        var settings = new ContentSettings
        {
            AppId = "ferry.sample",
            Channel = "stable",
            ShellVersion = new Version(1, 2, 0),
            ContentBase = contentBase,
            CacheFolder = content.CacheFolder,
            Trust = content.Trust,
            PackagedCatalogue = packaged,
            Transfers = new TransferLimits
            {
                Parallelism = 2,
                Retries = 2,
                Backoff = TimeSpan.FromMilliseconds(10),
                MaxBackoff = TimeSpan.FromMilliseconds(50),
                IdleTimeout = TimeSpan.FromSeconds(10),
                ConnectTimeout = TimeSpan.FromSeconds(5),
            },
        };
        return adjust?.Invoke(settings) ?? settings;
    }
}
