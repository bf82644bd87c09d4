/*
 * Runs hostile catalogues and bundles through a shell against a local content server, and checks
 * what the shell reports, keeps on disk and requests. The two tables feed two theories, which
 * build an envelope and pass it to RejectedAsync; that helper first brings a shell to version 5
 * and then serves the envelope as the next update. The other tests set up their own shells, for
 * escaping zip entries, a lost cached catalogue and a module key of the wrong kind. The static
 * helpers at the end make the envelopes, either by changing the payload before it is signed, so
 * that the signature still matches, or by tampering with an envelope afterwards.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Catalogues a server may hand out, each to a shell that trusts version 5: every bad one is
/// rejected with a message naming the fault, the trusted catalogue stays in use and on disk, no
/// bundle is requested on its word, and the cache stays sound.
/// </summary>
public sealed class CatalogueAttackTests : IAsyncLifetime
{
    /// <summary>
    /// Belongs to one test case, since xUnit makes a new instance of the class for each, so what a
    /// case publishes or damages is not seen by the next.
    /// </summary>
    private readonly SignedContent content = new(moduleBytes: 64 * 1024);
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests may use
    /// it without a check.
    /// </summary>
    private FaultyContentServer server = null!;

    /// <summary>
    /// The server hands out the content's folder, so anything a test publishes later is served
    /// without a restart.
    /// </summary>
    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from the folder that belongs to the content.
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>Makes the envelope a server hands out; the content's trusted version is 5.</summary>
    internal delegate byte[] Attack(SignedContent content);

    // A public table cannot name the runtime's internal types; the test method takes them as objects.
    public static IEnumerable<object[]> Catalogues => CatalogueCases;

    /// <summary>
    /// Holds functions rather than bytes, because the table is static and the key and bundles
    /// belong to an instance that exists only once a test runs. Version 6 is used where the version
    /// is not the fault: it lies above the trusted 5, so a case cannot pass merely as a rollback.
    /// Of the cases about versions, 3 is below 5, and 5 with another expiry is the same number with
    /// other bytes. The oversized case relies on base64 turning 3 bytes into 4 characters: the
    /// spaces alone encode to about the limit, and the payload in front of them takes it over.
    /// </summary>
    private static TheoryData<string, Attack, string> CatalogueCases => new()
    {
        { "unsigned envelope", c => Envelope(Convert.ToBase64String(Payload(c, 6)), "[]"), "there are no signatures" },
        { "bare catalogue without envelope", c => Payload(c, 6), "unknown property 'format'" },
        { "signed by an unknown key", c => { using var other = SigningKey.Generate(); return c.Sign(Payload(c, 6), other); }, "signed by no trusted key" },
        { "signature over other bytes", c => SwapPayload(c.Sign(Payload(c, 6)), Payload(c, 7)), "does not verify" },
        { "signature bytes altered", c => FlipSignatureBit(c.Sign(Payload(c, 6))), "does not verify" },
        { "signature of the wrong length", c => Envelope(Convert.ToBase64String(Payload(c, 6)), $"[{{\"keyId\":\"{c.Key.KeyId}\",\"sig\":\"AAAA\"}}]"), "P-256 signatures are 64" },
        { "signature not in DER", c => Envelope(Convert.ToBase64String(Payload(c, 6)), $"[{{\"keyid\":\"{c.Key.KeyId}\",\"sig\":\"{Convert.ToBase64String(new byte[64])}\"}}]"), "not an ASN.1 DER ECDSA P-256 signature" },
        { "wrong payload type", c => c.Sign(Payload(c, 6), payloadType: "application/json"), "carries 'application/json'" },
        { "other app id", c => c.Sign(c.CatalogueOf(6, appId: "other.app").ToJsonBytes()), "is for other.app/stable" },
        { "other channel", c => c.Sign(c.CatalogueOf(6, channel: "beta").ToJsonBytes()), "is for ferry.sample/beta" },
        { "lower version (rollback)", c => c.Sign(Payload(c, 3)), "(rollback)" },
        { "version 0", c => c.Sign(Edit(c, 6, j => j["version"] = 0)), "$.version" },
        { "same version, other bytes", c => c.Sign(c.CatalogueOf(5, expires: SignedContent.Now.AddDays(91)).ToJsonBytes()), "a published version must not change" },
        { "expired", c => c.Sign(c.CatalogueOf(6, issued: SignedContent.Now.AddDays(-30), expires: SignedContent.Now.AddDays(-1)).ToJsonBytes()), "expired at" },
        { "issued beyond the clock allowance", c => c.Sign(c.CatalogueOf(6, issued: SignedContent.Now.AddMinutes(6)).ToJsonBytes()), "in the future" },
        { "needs a newer shell", c => c.Sign(Edit(c, 6, j => j["minShellVersion"] = "9.0.0")), "needs shell version 9.0.0" },
        // Its envelope, base64 and all, passes the shell's limit.
        { "oversized but signed", c => c.Sign([.. Payload(c, 6), .. Enumerable.Repeat((byte)' ', (int)(SignedEnvelope.DefaultMaxBytes / 4 * 3))]), "more than the limit" },
        { "malformed JSON, signed", c => c.Sign(Encoding.UTF8.GetBytes("{\"format\":1,\"appId\":")), "malformed JSON" },
        { "malformed envelope", c => Encoding.UTF8.GetBytes("{\"payloadType\":\"x\","), "malformed JSON" },
        { "payload not base64", c => Envelope("***", "[]"), "not valid base64" },
        { "duplicate key in the payload", c => c.Sign(Replace(Payload(c, 6), "\"version\":6,", "\"version\":6,\"version\":60,")), "duplicate property 'version'" },
        { "duplicate payload in the envelope", c => Replace(c.Sign(Payload(c, 6)), "\"payload\":", $"\"payload\": \"{Convert.ToBase64String(Payload(c, 7))}\", \"payload\":"), "duplicate property 'payload'" },
        { "unknown property", c => c.Sign(Edit(c, 6, j => j["trustedKeys"] = "attacker")), "unknown property 'trustedKeys'" },
        { "huge version number", c => c.Sign(Replace(Payload(c, 6), "\"version\":6", "\"version\":99999999999999999999999999")), "expected a whole number" },
        { "rollout above the whole audience", c => c.Sign(Edit(c, 6, j => j["rollout"] = 1.5)), "$.rollout" },
        { "rollout to nobody", c => c.Sign(Edit(c, 6, j => j["rollout"] = 0)), "$.rollout" },
        { "fractional version", c => c.Sign(Replace(Payload(c, 6), "\"version\":6", "\"version\":6.5")), "expected a whole number" },
        { "huge bundle length", c => c.Sign(Edit(c, 6, j => j["bundles"]![0]!["length"] = JsonValue.Create(1e300))), "expected a whole number" },
        { "negative bundle length", c => c.Sign(Edit(c, 6, j => j["bundles"]![0]!["length"] = -1)), "out of range" },
        { "bundle length beyond 2^40", c => c.Sign(Edit(c, 6, j => j["bundles"]![0]!["length"] = (1L << 40) + 1)), "out of range" },
        { "hash not hex", c => c.Sign(Edit(c, 6, j => j["bundles"]![0]!["sha256"] = new string('Z', 64))), "not 64 lower-case hex" },
        { "nesting beyond the depth limit", c => c.Sign(Edit(c, 6, j => j["entries"]![0]!["labels"] = JsonNode.Parse(new string('[', 40) + new string(']', 40)))), "malformed JSON" },
        { "dependency cycle", c => c.Sign(Edit(c, 6, j => j["bundles"]![1]!["dependencies"] = new JsonArray("game"))), "dependency cycle" },
        { "entry in a bundle not listed", c => c.Sign(Edit(c, 6, j => j["entries"]![0]!["bundle"] = "ghost")), "which the catalogue does not list" },
        { "an HTML page", c => Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Sign in</body></html>"), "malformed JSON" },
        { "empty body", c => [], "malformed JSON" },
    };

    /// <summary>
    /// Each row gives the property to overwrite, the list whose first item holds it, the new value
    /// and a part of the expected message. The value is typed as object because labels need an
    /// array while the other fields take a string. Lengths are chosen to pass the limit named in
    /// the message: the long URL has 8 + 600 + 4 = 612 characters against 512, and the long path
    /// has 513, just one too many.
    /// </summary>
    public static TheoryData<string, string, object, string> Names => new()
    {
        { "url", "bundles", "..", "'..' segment" },
        { "url", "bundles", "../outside.zip", "'..' segment" },
        { "url", "bundles", "bundles/../../outside.zip", "'..' segment" },
        { "url", "bundles", "%2e%2e/outside.zip", "percent-encoding" },
        { "url", "bundles", "bundles/%2E%2e%2Foutside.zip", "percent-encoding" },
        { "url", "bundles", "bundles%5c..%5coutside.zip", "percent-encoding" },
        { "url", "bundles", "/etc/passwd", "must be relative" },
        { "url", "bundles", "//attacker.example/x.zip", "must be relative" },
        { "url", "bundles", "file:///etc/passwd", "contains ':'" },
        { "url", "bundles", "http://127.0.0.1:9/x.zip", "contains ':'" },
        { "url", "bundles", "C:/Windows/x.zip", "contains ':'" },
        { "url", "bundles", "bundles\\..\\outside.zip", "backslash" },
        { "url", "bundles", "bundles/a\0.zip", "control character" },
        { "url", "bundles", "bundles/a\u0085.zip", "control character" },
        { "url", "bundles", "bundles/a\n.zip", "control character" },
        { "url", "bundles", "bundles/x.zip?v=1", "query or fragment" },
        { "url", "bundles", "bundles/.../x.zip", "contains '..'" },
        { "url", "bundles", "bundles//x.zip", "empty segment" },
        { "url", "bundles", "", "the URL is empty" },
        { "url", "bundles", "bundles/" + new string('a', 600) + ".zip", "more than 512" },
        { "path", "entries", "../../escape.txt", "'..' segment" },
        { "path", "entries", "/etc/passwd", "starts with '/'" },
        { "path", "entries", "a\\..\\..\\escape.txt", "backslash" },
        { "path", "entries", "C:/escape.txt", "contains ':'" },
        { "path", "entries", "a/./b.txt", "'.' segment" },
        { "path", "entries", "a\0b.txt", "control character" },
        { "path", "entries", new string('p', 513), "more than 512" },
        { "id", "bundles", "game\0", "bundle id contains a control character" },
        { "id", "bundles", new string('i', 257), "bundle id is 257 characters long" },
        { "key", "entries", "Level1\u001b[2J", "key contains a control character" },
        { "key", "entries", new string('k', 300), "key is 300 characters long" },
        { "key", "entries", "", "key is empty" },
        { "labels", "entries", new[] { "download", "bad\r\nlabel" }, "label contains a control character" },
    };

    /// <summary>
    /// The attack arrives as object because Attack is internal and a public test method cannot show
    /// it in its signature. It is cast back and run here, against this case's own content, so its
    /// signatures come from the key the shell trusts unless the case picks another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogues))]
    public async Task A_bad_catalogue_is_rejected_and_the_trusted_one_stays(string name, object attack, string expected)
    {
        await RejectedAsync(name, ((Attack)attack)(content), expected);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_that_could_point_outside_is_rejected(string field, string list, object value, string expected)
    {
        // Overwrites one field of the first bundle or entry and signs the result, so the signature
        // is good and only the name can be the reason for the rejection. An array value becomes a
        // JSON array, and anything else must be a string or the cast throws.
        var envelope = content.Sign(Edit(content, 6, j => j[list]![0]![field] = value is string[] many ? new JsonArray(many.Select(m => (JsonNode?)m).ToArray()) : (string)value));
        await RejectedAsync($"{list}[0].{field}", envelope, expected);
    }

    [Fact]
    public async Task Zip_entries_that_escape_their_folder_are_never_written_anywhere()
    {
        // A random name, so that the searches at the end cannot match a file left by another run
        // or owned by another program.
        var escape = "escape-" + Guid.NewGuid().ToString("N")[..8] + ".txt";
        // Three entries try to get out by parent segments, an absolute path and backslashes; the
        // two proper ones let the test show that the bundle is still usable.
        var evil = Bundle.Of("game",
        [
            ("../../" + escape, Encoding.UTF8.GetBytes("outside")),
            ("/" + escape, Encoding.UTF8.GetBytes("absolute")),
            ("..\\..\\" + escape, Encoding.UTF8.GetBytes("backslash")),
            ("Assembly-CSharp.dll", content.Module),
            ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}")),
        ], dependencies: "shared");
        // The catalogue listing this bundle is signed and given to the shell as its starting one,
        // so the bundle is accepted on its hash and the entry names inside the zip are what is
        // under test.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1, [evil, content.Shared]));
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(await shell.StartDownload("download"));
        // The proper entries must load from the very bundle that carries the escaping ones: the
        // test expects those names to do no harm, not the bundle to be refused.
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);

        // Searches everything below the content's root, then the top level of the temp folder, for
        // the one file name that all three escaping entries share.
        Assert.Empty(Directory.GetFiles(content.Root, escape, SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), escape));
        // The audit's hashes come in no order the test can foresee, since they depend on the
        // random name, so the escaping bundle is sorted to the front to match the expected list.
        // Exactly these two bundles must be in the cache.
        Assert.Equal([evil.Sha256, content.Shared.Sha256], CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order().ToArray().OrderBy(h => h == evil.Sha256 ? 0 : 1));
        Assert.Empty(shell.Hooked);
    }

    /// <summary>
    /// The shell must remember the highest version it accepted somewhere other than in the cached
    /// catalogue, or deleting that file would let a server replay an old one. Here the first shell
    /// goes from 4 to 6, the file is lost, and a second shell on the same content is offered 5.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("corrupted")]
    public async Task Losing_the_cached_catalogue_does_not_lower_the_rollback_floor(string loss)
    {
        // Disposed before the cached file is touched, so the loss happens between two runs of the
        // shell and not under a running one.
        using (var first = new Shell(server.BaseUrl, content, content.Sign(Payload(content, 4))))
        {
            await first.Succeed(first.System.Initialize());
            content.Publish(6);
            await first.Succeed(first.System.UpdateCatalogues());
        }
        // The corrupted form is JSON cut off in the middle, so the file is present but cannot be
        // parsed; the deleted form leaves nothing to read.
        if (loss == "deleted")
            File.Delete(content.CachedCatalogue);
        else
            File.WriteAllBytes(content.CachedCatalogue, Encoding.UTF8.GetBytes("{\"payloadType\":"));
        // Version 5 is above the packaged 4 and below the remembered 6, so only the remembered
        // version can cause its rejection.
        var replayed = content.Publish(5);

        // Starts from the packaged version 4 again, as the catalogue it had cached is gone or
        // unreadable.
        using var shell = new Shell(server.BaseUrl, content, content.Sign(Payload(content, 4)));
        await shell.Succeed(shell.System.Initialize());
        var error = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal(ContentFailureKind.RolledBack, ContentException.KindOf(error));
        Assert.Contains("below version 6", error.Message, StringComparison.Ordinal);
        // The cached file may be missing or still hold the broken bytes; either is fine as long as
        // the replayed envelope was not stored. A missing file counts as null, which differs from
        // any array.
        Assert.NotEqual(replayed, File.Exists(content.CachedCatalogue) ? File.ReadAllBytes(content.CachedCatalogue) : null);
        // The content in use is back at 4 although the floor is 6: the two are separate, and
        // refusing 5 must not change what is in use.
        Assert.Equal(4, shell.System.ContentVersion);

        // The version it lost is welcome back.
        content.Publish(6);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // A version equal to the floor is accepted, since 6 is not below 6; a strict comparison
        // would lock the shell out of the catalogue it had lost.
        Assert.Equal(6, shell.System.ContentVersion);
    }

    /// <summary>
    /// A signed catalogue may still give the module's key to an entry of another kind. The entry
    /// exists and its bundle downloads, so the load has to fail on the kind alone.
    /// </summary>
    [Fact]
    public async Task The_module_key_names_a_text_entry_or_there_is_no_module()
    {
        CatalogueEntry[] entries =
        [
            new("Assembly-CSharp", ContentKind.Scene, ["download"], "game", "Assembly-CSharp.dll"),
            new("Level1", ContentKind.Scene, ["download"], "game", "Level1.scene.json"),
        ];
        // Writes only the bundles to the server; the catalogue reaches the shell directly through
        // its constructor, so no update is needed before the download.
        content.WriteBundles([content.Game, content.Shared]);
        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5, entries: entries).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));

        var error = await shell.Fail(shell.System.LoadText("Assembly-CSharp"));

        Assert.Equal(ContentFailureKind.InvalidContent, ContentException.KindOf(error));
        Assert.StartsWith("There is no text entry 'Assembly-CSharp' in catalogue v5", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared by both theories. It starts a shell on version 4, updates it to 5 and downloads the
    /// bundles, then serves the envelope and checks that the update fails while version 5 stays in
    /// use, on disk and loadable. The name serves only to identify the case in failure messages.
    /// </summary>
    private async Task RejectedAsync(string name, byte[] envelope, string expected)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Sign(Payload(content, 4)));
        await shell.Succeed(shell.System.Initialize());
        // Version 5 has to arrive through an update and not as the starting catalogue, so that
        // there is a cached file to compare with afterwards.
        var trusted = content.Publish(5);
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Equal(5, shell.System.ContentVersion);
        // Taken after the download, so the requests made while setting up are not counted against
        // the rejected catalogue.
        var before = server.Requests.Count;

        // Served as it stands, without signing or checking, which is how malformed bytes can reach
        // the shell.
        content.ServeCatalogue(envelope);
        var error = await shell.Fail(shell.System.UpdateCatalogues());

        // Checks the reason and not just the failure, since a case rejected for some other fault
        // would prove nothing about its own.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: expected '{expected}' in: {error.Message}");
        Assert.StartsWith("Catalogue", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, shell.System.ContentVersion);
        // Compared byte for byte, so rewriting the same catalogue in another form would fail too.
        Assert.Equal(trusted, File.ReadAllBytes(content.CachedCatalogue));
        var asked = server.Requests.Skip(before).ToArray();
        // A catalogue by a key the shell does not know sends it looking for a key document that lists it; nothing else is asked for.
        Assert.True(asked.All(r => r.Path == "/catalogue.json" || r.Path.StartsWith("/keys/", StringComparison.Ordinal)), $"{name}: requests after the rejection: {string.Join(", ", asked.Select(r => r.Path))}");
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);

        // The trusted content still works after the rejection.
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    internal static byte[] Payload(SignedContent content, long version) => content.CatalogueOf(version).ToJsonBytes();

    /// <summary>The catalogue of <paramref name="version"/> as JSON, changed by <paramref name="change"/>.</summary>
    internal static byte[] Edit(SignedContent content, long version, Action<JsonObject> change)
    {
        // Works on the parsed JSON and so can write values that the catalogue's own type might not
        // allow. The caller signs the returned bytes; changing them after signing would test the
        // signature instead of the field.
        var json = JsonNode.Parse(Payload(content, version))!.AsObject();
        change(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Puts both arguments into the JSON without escaping, so the signatures must already be a JSON
    /// array; that also lets a case pass a payload such as *** that is not base64.
    /// </summary>
    private static byte[] Envelope(string payloadBase64, string signatures) =>
        Encoding.UTF8.GetBytes($"{{\"payloadType\":\"{SignedEnvelope.CataloguePayloadType}\",\"payload\":\"{payloadBase64}\",\"signatures\":{signatures}}}");

    /// <summary>
    /// Leaves the signatures alone, so they still cover the earlier payload and no longer match the
    /// new one.
    /// </summary>
    private static byte[] SwapPayload(byte[] envelope, byte[] payload)
    {
        var json = JsonNode.Parse(envelope)!.AsObject();
        json["payload"] = Convert.ToBase64String(payload);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    private static byte[] FlipSignatureBit(byte[] envelope)
    {
        var json = JsonNode.Parse(envelope)!.AsObject();
        var signature = Convert.FromBase64String((string)json["signatures"]![0]!["sig"]!);
        // Flips the lowest bit of the eleventh byte. The length and the base64 stay valid, so the
        // change lies in the signature's value and not in its encoding.
        signature[10] ^= 0x01;
        json["signatures"]![0]!["sig"] = Convert.ToBase64String(signature);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Edits the text because a JsonObject cannot hold a property twice, nor be relied on to write
    /// a number exactly as a case needs it.
    /// </summary>
    private static byte[] Replace(byte[] utf8, string from, string to)
    {
        var text = Encoding.UTF8.GetString(utf8);
        // Without this check, a change in how the JSON is written would make the replacement do
        // nothing, and the case would offer an unaltered catalogue.
        Assert.Contains(from, text, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }
}
