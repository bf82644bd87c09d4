using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ferry.Content;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// A catalogue the tool builds is checked by a verifier that knows nothing of Ferry: Node, with the
/// DSSE pre-authentication encoding of @sigstore/core (from the npm registry; .ci/run installs it
/// globally, and the test finds it through `npm root -g`) and Node's own crypto.verify with the
/// key's SubjectPublicKeyInfo as PEM. Skips where node, npm or the module is missing, fails on CI.
/// </summary>
public sealed class StandardEnvelopeTests : IDisposable
{
    /// <summary>The version .ci/run installs.</summary>
    private const string Module = "@sigstore/core@3.2.1";

    /// <summary>
    /// Exit 0 and "verified KEYID TYPE" for each signature when all of them verify; exit 1 with the
    /// reason otherwise. It takes only the standard fields, so an envelope of another shape fails.
    /// </summary>
    private const string Verifier = """
        const fs = require('fs');
        const crypto = require('crypto');
        const { dsse } = require('@sigstore/core');
        const [envelopePath, keyPath] = process.argv.slice(2);
        const envelope = JSON.parse(fs.readFileSync(envelopePath, 'utf8'));
        const fail = (why) => { console.log('refused: ' + why); process.exit(1); };
        if (Object.keys(envelope).sort().join(',') !== 'payload,payloadType,signatures') fail('fields ' + Object.keys(envelope));
        const pae = dsse.preAuthEncoding(envelope.payloadType, Buffer.from(envelope.payload, 'base64'));
        const key = crypto.createPublicKey(fs.readFileSync(keyPath, 'utf8'));
        if (envelope.signatures.length === 0) fail('no signatures');
        for (const signature of envelope.signatures) {
          if (Object.keys(signature).sort().join(',') !== 'keyid,sig') fail('signature fields ' + Object.keys(signature));
          if (!crypto.verify('sha256', pae, key, Buffer.from(signature.sig, 'base64'))) fail('the signature by ' + signature.keyid + ' does not verify');
          console.log('verified ' + signature.keyid + ' ' + envelope.payloadType);
        }
        """;

    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    [SkippableFact]
    public async Task A_built_catalogue_verifies_under_a_standard_dsse_verifier_and_an_altered_one_does_not()
    {
        var node = ExternalTool.Require("node");
        var modules = await GlobalModulesAsync();
        await sample.BuildAsync("out");
        using var key = SigningKey.Load(sample.KeyPath);
        var keyPem = sample.Folder.Write("key.pem", PemEncoding.WriteString("PUBLIC KEY", key.PublicKeyInfo) + "\n");
        var script = sample.Folder.Write("verify.js", Verifier);
        var built = ContentFolder.CataloguePath(sample.Out("out"));

        var json = JsonNode.Parse(File.ReadAllBytes(built))!;
        var payload = Convert.FromBase64String((string)json["payload"]!);
        payload[payload.Length / 2] ^= 0x20;
        json["payload"] = Convert.ToBase64String(payload);
        var altered = sample.Folder.Write("altered.json", json.ToJsonString());
        var earlierForm = sample.Folder.Write("earlier.json", EarlierEnvelope.Sign(SignedEnvelope.CataloguePayloadType, SignedEnvelope.OpenVerified(File.ReadAllBytes(built), new TrustStore([key.ToTrustedKey()]), SignedEnvelope.CataloguePayloadType, built), key));

        var (code, output) = await RunAsync(node, modules, script, built, keyPem);
        Assert.True(code == 0, output);
        Assert.Equal($"verified {key.KeyId} {SignedEnvelope.CataloguePayloadType}", output.Trim());

        (code, output) = await RunAsync(node, modules, script, altered, keyPem);
        Assert.Equal((1, $"refused: the signature by {key.KeyId} does not verify"), (code, output.Trim()));
        (code, output) = await RunAsync(node, modules, script, earlierForm, keyPem);
        Assert.Equal((1, "refused: signature fields keyId,sig"), (code, output.Trim()));
    }

    /// <summary>The folder of npm's global modules, where .ci/run puts <see cref="Module"/>.</summary>
    private static async Task<string> GlobalModulesAsync()
    {
        var npm = ExternalTool.Require("npm");
        var (code, output) = await RunAsync(npm, null, "root", "-g");
        var root = output.Trim();
        if (code != 0 || !File.Exists(Path.Combine(root, "@sigstore", "core", "package.json")))
            throw ExternalTool.Missing($"the npm module {Module} (npm install -g {Module})");
        return root;
    }

    private static async Task<(int Code, string Output)> RunAsync(string program, string? nodePath, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (nodePath is not null)
            start.Environment["NODE_PATH"] = nodePath;
        return await ChildProcess.RunAsync(start);
    }
}
