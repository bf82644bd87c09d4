namespace Ferry.Content.Tests.Support;

/// <summary>Returns a fixed time; timers still run on the system clock.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The content system of the content tests: the sample app's settings and a fixed clock.</summary>
internal sealed class Harness : ContentRig
{
    public Harness(string contentBase, PublishedContent content, byte[]? packaged = null, Func<ContentSettings, ContentSettings>? adjust = null, HttpMessageHandler? handler = null)
        : base(content.Root, Settings(contentBase, content, packaged, adjust), new FixedClock(PublishedContent.Now), handler)
    {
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
