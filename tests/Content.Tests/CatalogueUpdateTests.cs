/*
 * Runs catalogue updates end to end against a local HTTP server. Publish writes a signed catalogue
 * into the folder the server serves and returns its bytes, which a test can also hand to a Harness
 * as the packaged catalogue. Harnesses in one test share the cache folder of content, so disposing
 * one and creating the next plays a restart of the shell. Server contents change between steps, so
 * the order of Publish, Initialize and UpdateCatalogues calls decides what each test proves.
 */
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

public sealed class CatalogueUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folders and published versions
    /// do not carry over from one to another.
    /// </summary>
    private readonly PublishedContent content = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs; that is why the null!
    /// is never seen by a test.
    /// </summary>
    private TestContentServer server = null!;

    public async Task InitializeAsync() => server = await TestContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it still serves files from the folder that content owns.
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>
    /// The file a restarted shell reads its catalogue from. Tests compare its bytes, and one
    /// overwrites it by hand to play a damaged cache.
    /// </summary>
    private string CachedCatalogue => Path.Combine(content.CacheFolder, "catalogue.json");

    [Fact]
    public async Task Nothing_changed_is_one_conditional_request_answered_304()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // Replaces version 1 on the server, so the first update has something to take and the
        // second one meets an unchanged file.
        content.Publish(2);
        await shell.Succeed(shell.System.UpdateCatalogues());
        Assert.Equal(2, shell.System.ContentVersion);
        // Counted after the successful update, so that only requests made by the second update are
        // looked at below.
        var before = server.Requests.Count;

        // Having nothing new is reported as a failed operation with a fixed message, not as a
        // success, so callers must tell it apart from a real error.
        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal("Content update not available.", error.Message);
        var request = Assert.Single(server.Requests.Skip(before));
        Assert.Equal(("/catalogue.json", 304), (request.Path, request.Status));
        Assert.NotNull(request.IfNoneMatch);
    }

    [Fact]
    public async Task The_same_catalogue_as_the_packaged_one_is_not_an_update()
    {
        var packaged = content.Publish(4);
        using var shell = new Harness(server.BaseUrl, content, packaged);
        await shell.Succeed(shell.System.Initialize());

        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues(autoReleaseHandle: false))).Message);
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);

        // The first check downloads the whole catalogue and finds it equal to the packaged one.
        // The second gets a 304, so the shell remembers what the server sent even when it was not
        // an update.
        Assert.Equal([200, 304], server.RequestsFor("catalogue.json").Select(r => r.Status));
    }

    /// <summary>
    /// One value for each way an offered catalogue can be bad. A new value needs its own case in
    /// the switch of the test below as well as a row in Rejections, because the default arm writes
    /// malformed JSON.
    /// </summary>
    public enum Fault
    {
        Rollback,
        SameVersionOtherBytes,
        Expired,
        IssuedInTheFuture,
        OtherApp,
        OtherChannel,
        UntrustedKey,
        NeedsNewerShell,
        Garbage,
        FormRelabelled,
        Truncated,
    }

    /// <summary>
    /// The expected texts are fragments of the error message, chosen so that each one identifies
    /// its own reason and a refusal for some other cause fails the test.
    /// </summary>
    private static readonly (Fault Fault, string Expected)[] Rejections =
    [
        (Fault.Rollback, "older than the trusted version 3 (rollback)"),
        (Fault.SameVersionOtherBytes, "has the trusted version 3 but different bytes"),
        (Fault.Expired, "expired at 2026-12-23T11:50:00Z"),
        (Fault.IssuedInTheFuture, "in the future"),
        (Fault.OtherApp, "is for other.app/stable"),
        (Fault.OtherChannel, "is for ferry.sample/beta"),
        (Fault.UntrustedKey, "signed by no trusted key"),
        (Fault.NeedsNewerShell, "needs shell version 2.0.0 or later; this shell is 1.2.0"),
        (Fault.Garbage, "malformed JSON"),
        // The payload type is signed with the payload: naming the other form breaks the signature.
        (Fault.FormRelabelled, "does not verify"),
        (Fault.Truncated, "is invalid"),
    ];

    /// <summary>Each rejection with the trusted catalogue and the offered one in either form.</summary>
    public static TheoryData<Fault, string, bool> RejectionsInBothForms()
    {
        // Eleven rejections in two forms give 22 cases.
        var data = new TheoryData<Fault, string, bool>();
        foreach (var (fault, expected) in Rejections)
        {
            data.Add(fault, expected, false);
            data.Add(fault, expected, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RejectionsInBothForms))]
    public async Task A_rejected_catalogue_leaves_the_trusted_one_in_place(Fault fault, string expected, bool binary)
    {
        // Must be set before the first Publish, so that the trusted and the offered catalogue have
        // the same form.
        content.BinaryForm = binary;
        // Version 3 is published with a single entry for two reasons: publishing 3 again with the
        // default entries gives different bytes, and finding exactly one entry at the end proves
        // that this catalogue is still in use.
        content.Publish(3, entries: PublishedContent.SampleEntries.Take(1).ToArray());
        using (var first = new Harness(server.BaseUrl, content))
            await first.Succeed(first.System.Initialize());
        using var shell = new Harness(server.BaseUrl, content);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // Taken once the update has succeeded and before the bad offer is published, as the
        // reference for the byte comparison at the end.
        var trustedBytes = File.ReadAllBytes(CachedCatalogue);
        using var stranger = SigningKey.Generate();
        var now = PublishedContent.Now;
        switch (fault)
        {
            case Fault.Rollback: content.Publish(2); break;
            case Fault.SameVersionOtherBytes: content.Publish(3); break;
            // Faults other than the two version ones offer version 4, so the rollback check cannot
            // be what refuses them. Ten minutes before the fixed Now of 12:00 gives the 11:50 in
            // the expected message.
            case Fault.Expired: content.Publish(4, issued: now.AddDays(-30), expires: now.AddMinutes(-10)); break;
            case Fault.IssuedInTheFuture: content.Publish(4, issued: now.AddMinutes(10), expires: now.AddDays(30)); break;
            case Fault.OtherApp: content.Publish(4, appId: "other.app"); break;
            case Fault.OtherChannel: content.Publish(4, channel: "beta"); break;
            case Fault.UntrustedKey: content.Publish(4, signer: stranger); break;
            case Fault.NeedsNewerShell: content.Publish(4, minShellVersion: "2.0.0"); break;
            case Fault.FormRelabelled:
                var relabelled = System.Text.Json.Nodes.JsonNode.Parse(content.Publish(4))!;
                // Only the label in the envelope changes to the other form; payload and signature
                // stay as they were signed.
                relabelled["payloadType"] = binary ? SignedEnvelope.CataloguePayloadType : SignedEnvelope.CatalogueBinaryPayloadType;
                File.WriteAllText(Path.Combine(content.ServerFolder, "catalogue.json"), relabelled.ToJsonString());
                break;
            case Fault.Truncated:
                var whole = content.Publish(4);
                File.WriteAllBytes(Path.Combine(content.ServerFolder, "catalogue.json"), whole[..(whole.Length / 2)]);
                break;
            default: File.WriteAllText(Path.Combine(content.ServerFolder, "catalogue.json"), "{ not json"); break;
        }

        var error = await shell.Fail(shell.System.UpdateCatalogues());

        // The message must give the reason and also say which version stays. The checks after it
        // confirm that in memory, on disk and by looking up an entry.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("keeping trusted catalogue v3", error.Message, StringComparison.Ordinal);
        Assert.Equal(3, shell.System.ContentVersion);
        Assert.Equal(trustedBytes, File.ReadAllBytes(CachedCatalogue));
        Assert.Single(await shell.Locate("download"));
    }

    [Fact]
    public async Task A_shell_holding_a_json_catalogue_takes_a_binary_one_and_starts_from_it_later()
    {
        content.Publish(3);
        using (var first = new Harness(server.BaseUrl, content))
        {
            await first.Succeed(first.System.Initialize());
            await first.Succeed(first.System.UpdateCatalogues());
        }
        // Affects later Publish calls only; version 3 is already cached in the JSON form.
        content.BinaryForm = true;
        content.Publish(4);

        using (var updater = new Harness(server.BaseUrl, content))
        {
            await updater.Succeed(updater.System.Initialize());
            await updater.Succeed(updater.System.UpdateCatalogues());
            Assert.Equal(4, updater.System.ContentVersion);
        }

        using var later = new Harness(server.BaseUrl, content);
        await later.Succeed(later.System.Initialize());
        // This shell never asks for an update, so version 4 can only have come from what the
        // previous one stored.
        Assert.Equal(4, later.System.ContentVersion);
        // The cache keeps the envelope in its binary form instead of converting it to JSON.
        Assert.Equal(SignedEnvelope.CatalogueBinaryPayloadType, SignedEnvelope.Parse(File.ReadAllBytes(CachedCatalogue), "cache").PayloadType);
        Assert.Equal(2, (await later.Locate("download")).Count);
    }

    [Fact]
    public async Task A_small_clock_skew_is_allowed()
    {
        // Four minutes ahead is accepted here, whereas the IssuedInTheFuture case is refused at
        // ten.
        content.Publish(1, issued: PublishedContent.Now.AddMinutes(4), expires: PublishedContent.Now.AddMinutes(4).AddDays(1));
        using var shell = new Harness(server.BaseUrl, content);

        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(1, shell.System.ContentVersion);
    }

    [Fact]
    public async Task Initialise_prefers_the_newer_of_cache_and_package_and_skips_a_bad_one()
    {
        // The bytes of version 2 are kept as the packaged copy before version 5 replaces it on the
        // server.
        var packagedV2 = content.Publish(2);
        content.Publish(5);
        using (var updater = new Harness(server.BaseUrl, content, packagedV2))
        {
            await updater.Succeed(updater.System.Initialize());
            await updater.Succeed(updater.System.UpdateCatalogues());
        }

        using (var fromCache = new Harness(server.BaseUrl, content, packagedV2))
        {
            await fromCache.Succeed(fromCache.System.Initialize());
            Assert.Equal(5, fromCache.System.ContentVersion);
        }

        using var stranger = SigningKey.Generate();
        // Publish both returns the bytes and puts them on the server, so after this line neither
        // the cache nor the server holds a catalogue signed by a trusted key.
        File.WriteAllBytes(CachedCatalogue, content.Publish(9, signer: stranger));
        using var withBadCache = new Harness(server.BaseUrl, content, packagedV2);
        await withBadCache.Succeed(withBadCache.System.Initialize());
        // The bad cache claims version 9, yet the packaged 2 wins: a higher number counts only
        // once the signature is accepted.
        Assert.Equal(2, withBadCache.System.ContentVersion);

        // With no packaged copy left to fall back on, initialising fails, and the message carries
        // the reason the cached one was refused.
        using var nothing = new Harness(server.BaseUrl, content);
        var error = await nothing.Fail(nothing.System.Initialize());
        Assert.Contains("No trusted catalogue could be loaded", error.Message, StringComparison.Ordinal);
        Assert.Contains("signed by no trusted key", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_accepted_update_prunes_bundles_no_longer_referenced()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        // Fills the cache with the bundles of version 1, so the update has something to prune.
        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));
        var dropped = content.Game;
        // Same id as the old game bundle but other contents, hence another hash. Cached files are
        // named by hash, so the old file no longer belongs to any listed bundle.
        var replacement = BundleSource.Of("game", [("Assembly-CSharp.dll", new byte[] { 1 }), ("Level1.scene.json", "{\"name\":\"L\"}"u8.ToArray())], "shared");
        // A leftover partial download under a hash that neither catalogue lists, put there before
        // the update so that pruning meets it.
        File.WriteAllBytes(Path.Combine(content.Objects, new string('e', 64) + ".part"), [1]);
        content.Publish(2, [replacement, content.Shared]);

        await shell.Succeed(shell.System.UpdateCatalogues());

        // Shared stays because version 2 still lists it. The replacement is absent because an
        // update fetches the catalogue and leaves bundles until they are needed.
        Assert.Equal([content.Shared.Sha256], content.CachedFiles());
        Assert.DoesNotContain(dropped.Sha256, content.CachedFiles());
        // Loading now fetches the replacement on demand; the single byte 1 shows that the new
        // contents are read.
        Assert.Equal([1], (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }
}
