using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Key documents a server may hand out next to catalogue v6, to a shell trusting roots R1..R3
/// (threshold 2) that holds catalogue v5 signed by S1 under key document v1: each bad one is
/// refused with a message naming the fault, nothing of it is stored, catalogue v5 stays in use and
/// on disk, and v6 (signed by a key only the bad document would list) never loads.
/// </summary>
public sealed class KeyAttackTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 16 * 1024);
    private readonly KeyFixture keys = new();
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The server stops before the keys and the content folder it serves are released.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        keys.Dispose();
        content.Dispose();
    }

    /// <summary>Puts key documents (relative path → envelope) on the server beside catalogue v6.</summary>
    internal delegate Dictionary<string, byte[]> Offer(KeyFixture keys);

    // A public table cannot name the runtime's internal types; the test method takes them as objects.
    public static IEnumerable<object[]> Documents => DocumentCases;

    private static TheoryData<string, Offer, string> DocumentCases => new()
    {
        { "under the threshold", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2]), k.R1) }, "below its threshold of 2" },
        { "signed twice by one root", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2]), k.R2, k.R2) }, "signed by 1 distinct root key(s)" },
        { "for another app", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2], appId: "other.app"), k.R1, k.R2) }, "is for app other.app" },
        { "rolled back", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(1, [k.S2]), k.R1, k.R2) }, "(rollback)" },
        { "skipping a version", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(3, [k.S2]), k.R1, k.R2) }, "skipping from 1" },
        { "a gap before the version the catalogue names", k => new() { ["keys/3.json"] = KeyFixture.Sign(k.Document(3, [k.S2]), k.R1, k.R2) }, "signed by no trusted key" },
        { "expired", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2], expires: KeyFixture.Now.AddDays(-1)), k.R1, k.R2) }, "expired at" },
        { "a good step, then an expired one", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2]), k.R1, k.R2), ["keys/3.json"] = KeyFixture.Sign(k.Document(3, [k.S2], expires: KeyFixture.Now.AddDays(-1)), k.R1, k.R2) }, "expired at" },
        { "a good step, then one under the threshold", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S1]), k.R1, k.R2), ["keys/3.json"] = KeyFixture.Sign(k.Document(3, [k.S2]), k.R3) }, "below its threshold" },
        { "duplicate key ids", k => new() { ["keys/2.json"] = KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["signingKeys"]!.AsArray().Add(j["signingKeys"]![0]!.DeepClone())), k.R1, k.R2) }, "listed twice" },
        { "new roots that did not sign", k => new() { ["keys/2.json"] = KeyFixture.Sign(k.Document(2, [k.S2], k.NewRoots), k.R1, k.R2) }, "its own roots" },
        { "unsigned", k => new() { ["keys/2.json"] = System.Text.Encoding.UTF8.GetBytes($"{{\"payloadType\":\"{KeyDocument.PayloadType}\",\"payload\":\"{Convert.ToBase64String(k.Document(2, [k.S2]).ToJsonBytes())}\",\"signatures\":[]}}") }, "there are no signatures" },
        { "an HTML page", k => new() { ["keys/2.json"] = System.Text.Encoding.UTF8.GetBytes("<html>Sign in</html>") }, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task A_bad_key_document_is_refused_and_the_trusted_state_stays(string name, object offerCase, string expected)
    {
        var offer = (Offer)offerCase;
        using var shell = await TrustingV5Async();
        foreach (var (path, bytes) in offer(keys))
            Write(path, bytes);
        // S2 is listed only by the bad document; the catalogue names its version.
        content.ServeCatalogue(Catalogue(6, keys.S2, keysVersion: name.Contains("gap", StringComparison.Ordinal) ? 3 : 2));

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: expected '{expected}' in: {error.Message}");
        Assert.StartsWith("Catalogue update from", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, shell.System.ContentVersion);
        Assert.Equal<string>(["1.json"], Directory.GetFiles(Path.Combine(content.CacheFolder, "keys")).Select(f => Path.GetFileName(f)).ToArray());
        Assert.Equal(5, CachedVersion());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public async Task A_revocation_never_takes_away_the_verified_catalogue_which_plays_as_offline_until_one_by_a_listed_key_arrives()
    {
        // The moment between a publish's key document and its catalogue: S1 is revoked, and what the
        // server offers is still signed by S1.
        using (var shell = await TrustingV5Async())
        {
            Write("keys/2.json", KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R1, keys.R2));
            content.ServeCatalogue(Catalogue(6, keys.S1, keysVersion: 1));

            var held = await shell.Fail(shell.System.UpdateCatalogues());

            Assert.StartsWith(ContentException.UpdateNotAvailable, held.Message, StringComparison.Ordinal);
            Assert.Contains("signed by no trusted key", held.Message, StringComparison.Ordinal);
            Assert.True(shell.System.State.IsOffline);
            Assert.Null(shell.System.State.LastReported);
            Assert.Equal(5, shell.System.ContentVersion);
            Assert.Equal(5, CachedVersion());
            Assert.True(File.Exists(Path.Combine(content.CacheFolder, "keys", "2.json")));
            Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        }

        // A later start without a server plays it as well.
        using (var offline = new Shell("http://127.0.0.1:9/", content, adjust: s => s with { Trust = keys.Trust }))
        {
            await offline.Succeed(offline.System.Initialize());
            Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(await offline.Fail(offline.System.UpdateCatalogues())));
            Assert.True(offline.System.State.IsOffline);
            Assert.Equal(content.Module, (await offline.Succeed(offline.System.LoadText("Assembly-CSharp"))).Bytes);
        }

        // The catalogue signed by the listed key replaces it, and nothing signed by S1 comes back after that.
        content.ServeCatalogue(Catalogue(7, keys.S2, keysVersion: 2));
        using (var online = new Shell(server.BaseUrl, content, adjust: s => s with { Trust = keys.Trust }))
        {
            await online.Succeed(online.System.Initialize());
            await online.Succeed(online.System.UpdateCatalogues());
            Assert.Equal(7, online.System.ContentVersion);
            Assert.False(online.System.State.IsOffline);
        }
        File.WriteAllBytes(content.CachedCatalogue, Catalogue(8, keys.S1, keysVersion: 1));
        using var planted = new Shell("http://127.0.0.1:9/", content, adjust: s => s with { Trust = keys.Trust });
        var refused = await planted.Fail(planted.System.Initialize());
        Assert.Contains("revoked", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_floor_raised_by_a_leaked_key_goes_with_its_revocation()
    {
        using (var shell = await TrustingV5Async())
        {
            // S1 leaks, and a catalogue at the highest version there is reaches the shell while S1 is listed.
            content.ServeCatalogue(Catalogue(long.MaxValue, keys.S1, keysVersion: 1));
            await shell.Succeed(shell.System.UpdateCatalogues());
            Assert.Equal(long.MaxValue, shell.System.ContentVersion);

            // The roots revoke S1, and the studio publishes again with S2.
            Write("keys/2.json", KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R1, keys.R2));
            content.ServeCatalogue(Catalogue(6, keys.S2, keysVersion: 2));
            await shell.Succeed(shell.System.UpdateCatalogues());
            Assert.Equal(6, shell.System.ContentVersion);
        }

        // Every later start and version goes on from there; the leaked catalogue does not come back.
        content.ServeCatalogue(Catalogue(long.MaxValue, keys.S1, keysVersion: 1));
        using var restarted = new Shell(server.BaseUrl, content, adjust: s => s with { Trust = keys.Trust });
        await restarted.Succeed(restarted.System.Initialize());
        Assert.Equal(6, restarted.System.ContentVersion);
        Assert.Contains("signed by no trusted key", (await restarted.Fail(restarted.System.UpdateCatalogues())).Message, StringComparison.Ordinal);
        content.ServeCatalogue(Catalogue(7, keys.S2, keysVersion: 2));
        await restarted.Succeed(restarted.System.UpdateCatalogues());
        Assert.Equal(7, restarted.System.ContentVersion);
        content.ServeCatalogue(Catalogue(6, keys.S2, keysVersion: 2));
        Assert.Contains("(rollback)", (await restarted.Fail(restarted.System.UpdateCatalogues())).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_floor_kept_without_its_key_is_the_key_of_the_catalogue_that_reached_it_and_goes_with_its_revocation()
    {
        using (var shell = await TrustingV5Async())
        {
            content.ServeCatalogue(Catalogue(long.MaxValue, keys.S1, keysVersion: 1));
            await shell.Succeed(shell.System.UpdateCatalogues());
        }
        // The floor as a cache kept it before floors named their keys.
        var floorPath = Path.Combine(content.CacheFolder, "catalogue.floor");
        File.WriteAllText(floorPath, long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Write("keys/2.json", KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R1, keys.R2));
        content.ServeCatalogue(Catalogue(6, keys.S2, keysVersion: 2));
        using var restarted = new Shell(server.BaseUrl, content, adjust: s => s with { Trust = keys.Trust });
        await restarted.Succeed(restarted.System.Initialize());
        Assert.Equal($"{long.MaxValue} {keys.S1.KeyId}\n", File.ReadAllText(floorPath));
        await restarted.Succeed(restarted.System.UpdateCatalogues());

        Assert.Equal(6, restarted.System.ContentVersion);
        Assert.Equal($"6 {keys.S2.KeyId}\n", File.ReadAllText(floorPath));
    }

    [Fact]
    public async Task A_missing_key_document_answered_403_is_taken_as_none_and_said_once()
    {
        using var shell = await TrustingV5Async();
        // Storage that may not list its bucket answers 403 for a file that is not there.
        server.Plan.OnPath("/keys/2.json", Fault.Forbidden, times: null);

        content.ServeCatalogue(Catalogue(6, keys.S1, keysVersion: 1));
        await shell.Succeed(shell.System.UpdateCatalogues());
        content.ServeCatalogue(Catalogue(7, keys.S1, keysVersion: 1));
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(7, shell.System.ContentVersion);
        Assert.Equal(403, server.RequestsFor("/keys/2.json")[^1].Status);
        Assert.Single(shell.Log.Lines, l => l.Contains("HTTP 403", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each document is checked against the roots of the one before. Document 2 brings in the new
    /// roots, so it carries R1 and R2 for the old set and R4 and R5 for its own; document 3 is
    /// signed by R4 and R5 only and can be accepted only after document 2.
    /// </summary>
    [Fact]
    public async Task A_shell_steps_through_missed_key_documents_and_keeps_each()
    {
        using var shell = await TrustingV5Async();
        Write("keys/2.json", KeyFixture.Sign(keys.Document(2, [keys.S1], keys.NewRoots), keys.R1, keys.R2, keys.R4, keys.R5));
        Write("keys/3.json", KeyFixture.Sign(keys.Document(3, [keys.S3], keys.NewRoots), keys.R4, keys.R5));
        content.ServeCatalogue(Catalogue(6, keys.S3, keysVersion: 3));

        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(6, shell.System.ContentVersion);
        // Directory.GetFiles promises no order, hence the sort before comparing.
        Assert.Equal<string>(["1.json", "2.json", "3.json"], Directory.GetFiles(Path.Combine(content.CacheFolder, "keys")).Select(f => Path.GetFileName(f)).Order().ToArray());
        // A restart without the server must get from the original roots to S3 through the three
        // stored documents, or catalogue 6 would be refused.
        using var restarted = new Shell("http://127.0.0.1:9/", content, adjust: s => s with { Trust = keys.Trust });
        await restarted.Succeed(restarted.System.Initialize());
        Assert.Equal(6, restarted.System.ContentVersion);
    }

    [Fact]
    public async Task Key_documents_packaged_beside_the_packaged_catalogue_let_a_first_start_run_offline()
    {
        var packaged = Path.Combine(content.Root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "keys"));
        File.WriteAllBytes(Path.Combine(packaged, "keys", "1.json"), KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2));
        // R2 and R3 sign here where R1 and R2 signed document 1: two of the three roots are
        // enough, whichever they are.
        File.WriteAllBytes(Path.Combine(packaged, "keys", "2.json"), KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R2, keys.R3));
        File.WriteAllBytes(Path.Combine(packaged, "catalogue.json"), Catalogue(3, keys.S2, keysVersion: 2));

        // Only the catalogue's path is configured; the keys folder is found beside it.
        using var shell = new Shell("http://127.0.0.1:9/", content, adjust: s => s with { Trust = keys.Trust, PackagedCataloguePath = Path.Combine(packaged, "catalogue.json") });
        await shell.Succeed(shell.System.Initialize());

        // No update was run, so version 3 can only be the packaged catalogue, whose signer S2
        // comes from packaged document 2.
        Assert.Equal(3, shell.System.ContentVersion);
    }

    /// <summary>
    /// A studio's dev shell that runs under another app id than its content: with root keys the key
    /// document is the first to name the content's app id, with plain keys the catalogue is. Either
    /// way the failure says so, with both ids, and not that the signature is foreign.
    /// </summary>
    [Theory]
    [InlineData(true, "is for app studio.game, not ferry.sample")]
    [InlineData(false, "is for studio.game/stable, not ferry.sample/stable")]
    public async Task Content_of_another_app_id_is_refused_naming_both_ids(bool rootKeys, string expected)
    {
        content.WriteBundles([content.Game, content.Shared]);
        var plain = content.CatalogueOf(5, appId: "studio.game");
        if (rootKeys)
        {
            Write("keys/1.json", KeyFixture.Sign(keys.Document(1, appId: "studio.game"), keys.R1, keys.R2));
            var catalogue = new Catalogue(plain.AppId, plain.Channel, 5, plain.Issued, plain.Expires, plain.MinShellVersion, plain.Bundles, plain.Entries, keysVersion: 1);
            content.ServeCatalogue(content.Sign(catalogue.ToJsonBytes(), keys.S1));
        }
        else
        {
            content.ServeCatalogue(content.Sign(plain.ToJsonBytes()));
        }
        using var shell = new Shell(server.BaseUrl, content, adjust: s => rootKeys ? s with { Trust = keys.Trust } : s);
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal(ContentFailureKind.OtherApp, Assert.IsType<ContentException>(error).Kind);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        var failure = shell.System.State.LastFailure!;
        Assert.Equal((ContentFailureKind.OtherApp, "studio.game", "ferry.sample"), (failure.Kind, failure.ContentAppId, failure.ShellAppId));
        Assert.Equal(0, shell.System.ContentVersion);
    }

    /// <summary>A shell that took key document v1 and catalogue v5 (signed by S1) from the server and downloaded its content.</summary>
    private async Task<Shell> TrustingV5Async()
    {
        content.WriteBundles([content.Game, content.Shared]);
        Write("keys/1.json", KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2));
        content.ServeCatalogue(Catalogue(5, keys.S1, keysVersion: 1));
        var shell = new Shell(server.BaseUrl, content, adjust: s => s with { Trust = keys.Trust });
        // Nothing is cached or packaged yet: the initialisation finds no catalogue, which is no failure.
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Equal(5, shell.System.ContentVersion);
        return shell;
    }

    /// <summary>
    /// Rebuilds the plain catalogue with the key document version added, and signs only then,
    /// because the signature has to cover that field. Nothing checks that the named document exists
    /// or lists the signer, so tests can combine them freely.
    /// </summary>
    private byte[] Catalogue(long version, SigningKey signer, long keysVersion)
    {
        var plain = content.CatalogueOf(version);
        var catalogue = new Catalogue(plain.AppId, plain.Channel, version, plain.Issued, plain.Expires, plain.MinShellVersion, plain.Bundles, plain.Entries, keysVersion);
        return content.Sign(catalogue.ToJsonBytes(), signer);
    }

    /// <summary>
    /// The path may include a folder, such as keys/2.json, which is created if needed; an existing
    /// file is overwritten.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(content.ServerFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads the version straight from the cached envelope, whose payload is base64-encoded JSON,
    /// without checking the signature. It throws if no catalogue is cached.
    /// </summary>
    private long CachedVersion()
    {
        using var envelope = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(content.CachedCatalogue));
        using var payload = System.Text.Json.JsonDocument.Parse(Convert.FromBase64String(envelope.RootElement.GetProperty("payload").GetString()!));
        return payload.RootElement.GetProperty("version").GetInt64();
    }
}
