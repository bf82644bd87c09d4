using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// A start that initialises twice (the shell ahead, the bootstrap after) and makes its catalogue
/// request before the cached catalogue is verified: the second initialisation takes only what the
/// first accepted from the very same bytes, and an answer fetched ahead only counts for a catalogue
/// that passed.
/// </summary>
public sealed class RepeatedInitialisationTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    private TestContentServer server = null!;

    private string CachedCatalogue => Path.Combine(content.CacheFolder, "catalogue.json");

    public async Task InitializeAsync()
    {
        server = await TestContentServer.StartAsync(content.ServerFolder);
        // An earlier start left version 3 verified in the cache, with the server's ETag beside it.
        await Harness.LeaveEarlierStartAsync(server, content, version: 3);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task Two_initialisations_asked_at_once_both_succeed_and_a_cached_catalogue_changed_after_them_is_checked_again()
    {
        using var shell = new Harness(server.BaseUrl, content);
        var first = shell.System.Initialize();
        var second = shell.System.Initialize();
        await shell.Succeed(first);
        await shell.Succeed(second);
        Assert.Equal(3, shell.System.ContentVersion);

        // One byte of the signed payload changed: the same place, other bytes, so the signature is checked again and fails.
        var bytes = File.ReadAllBytes(CachedCatalogue);
        var at = Array.IndexOf(bytes, (byte)'"', bytes.Length / 2);
        bytes[at + 1] = (byte)(bytes[at + 1] == 'A' ? 'B' : 'A');
        File.WriteAllBytes(CachedCatalogue, bytes);

        var refused = await shell.Fail(shell.System.Initialize());

        Assert.StartsWith("No trusted catalogue could be loaded", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_made_ahead_for_a_cached_catalogue_that_fails_its_check_is_not_taken()
    {
        // Cut short: the cache holds a catalogue and its ETag, but nothing it can trust.
        var bytes = File.ReadAllBytes(CachedCatalogue);
        File.WriteAllBytes(CachedCatalogue, bytes[..(bytes.Length / 2)]);
        var before = server.Requests.Count;
        using var shell = new Harness(server.BaseUrl, content);

        var initialising = shell.System.Initialize();
        shell.System.PrefetchCatalogueUpdate();
        await shell.Fail(initialising);
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(3, shell.System.ContentVersion);
        var requests = server.Requests.Skip(before).Where(r => r.Path == "/catalogue.json").ToArray();
        // A request ahead made with the stored ETag (when it went out before the check failed) is
        // not the update's: the update's answer is the whole catalogue, asked for without one.
        Assert.InRange(requests.Length, 1, 2);
        Assert.Null(requests[^1].IfNoneMatch);
        Assert.Equal(200, requests[^1].Status);
        Assert.All(requests[..^1], r => Assert.NotNull(r.IfNoneMatch));
    }

    public static TheoryData<string, byte[]?> Files => new()
    {
        // The same bytes hand back the accepted array itself; any other file is read anew.
        { "same", [1, 2, 3, 4, 5] },
        { "one byte changed", [1, 2, 9, 4, 5] },
        { "longer", [1, 2, 3, 4, 5, 6] },
        { "shorter", [1, 2, 3, 4] },
        { "empty", [] },
        { "gone", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_read_anew_unless_it_holds_exactly_the_accepted_bytes(string what, byte[]? onDisk)
    {
        byte[] accepted = [1, 2, 3, 4, 5];
        var path = Path.Combine(content.CacheFolder, "compared.json");
        if (onDisk is not null)
            File.WriteAllBytes(path, onDisk);

        var read = ContentCache.ReadIfExists(path, accepted);

        Assert.Equal(onDisk, read);
        Assert.Equal(what == "same", ReferenceEquals(read, accepted));
        // A large file is compared a block at a time, its last block included.
        var large = new byte[200_000];
        Random.Shared.NextBytes(large);
        File.WriteAllBytes(path, large);
        Assert.Same(large, ContentCache.ReadIfExists(path, large));
        var altered = large.ToArray();
        altered[^1] ^= 1;
        Assert.Equal(large, ContentCache.ReadIfExists(path, altered));
    }
}
