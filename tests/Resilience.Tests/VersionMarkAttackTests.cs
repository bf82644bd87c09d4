using System.Text;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The version marks and the kept previous catalogue are files of the cache, which another program
/// may have written: a corrupt marks file is reported in one line naming it, and no mark, corrupt or
/// sound, lets a previous catalogue that no trusted key signed come into use.
/// </summary>
public sealed class VersionMarkAttackTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 16 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    private string Marks => Path.Combine(content.CacheFolder, "catalogue.marks");

    private string Previous => Path.Combine(content.CacheFolder, "catalogue.previous.json");

    public static TheoryData<string, byte[], bool> MarkFiles => new()
    {
        { "a word for the version", Encoding.UTF8.GetBytes("good 5\nbad six\n"), true },
        { "version 0", Encoding.UTF8.GetBytes("bad 0\n"), true },
        { "an unknown mark", Encoding.UTF8.GetBytes("trusted 4\n"), true },
        { "not UTF-8", [0x62, 0x61, 0x64, 0x20, 0xFF, 0xFE], true },
        { "oversized", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("bad 7\n", 20_000))), true },
        { "sound: the cached version marked bad", Encoding.UTF8.GetBytes("good 5\nbad 6\n"), false },
    };

    [Theory]
    [MemberData(nameof(MarkFiles))]
    public async Task No_mark_lets_a_previous_catalogue_signed_by_an_unlisted_key_load(string what, byte[] marks, bool corrupt)
    {
        // A shell that started version 5 and then took version 6.
        using (var first = new Shell(server.BaseUrl, content, content.Publish(5)))
        {
            await first.Succeed(first.System.Initialize());
            first.System.MarkStarted();
            content.Publish(6);
            await first.Succeed(first.System.UpdateCatalogues());
        }
        Assert.True(File.Exists(Previous), what);

        // Another program puts in a previous catalogue of its own key, and the marks.
        using (var other = SigningKey.Generate())
            File.WriteAllBytes(Previous, content.Sign(content.CatalogueOf(4).ToJsonBytes(), other));
        File.WriteAllBytes(Marks, marks);

        using var shell = new Shell(server.BaseUrl, content);
        await shell.Run(shell.System.Initialize());
        if (!corrupt)
        {
            // The cached version is bad and the previous one is not ours: nothing is trusted, and the reason says so.
            Assert.Equal(0, shell.System.ContentVersion);
            Assert.Contains(shell.Hooked, h => h.Exception.Message.Contains("signed by no trusted key", StringComparison.Ordinal));
            return;
        }
        Assert.Contains(shell.Log.Lines, l => l.Contains($"the version marks {Marks} are unreadable", StringComparison.Ordinal));
        Assert.Equal(6, shell.System.ContentVersion);

        // A failed start may fall back only to a catalogue that a trusted key signed.
        Assert.Null(shell.System.MarkFailed("a test start"));
        Assert.Equal(6, shell.System.ContentVersion);
        Assert.Contains(shell.Log.Lines, l => l.Contains($"the previous catalogue {Previous} cannot be used", StringComparison.Ordinal) && l.Contains("signed by no trusted key", StringComparison.Ordinal));
    }
}
