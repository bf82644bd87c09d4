using System.Text;
using System.Text.Json.Nodes;
using Ferry.Content;

namespace Ferry.TestSupport;

/// <summary>
/// Root keys R1..R5, signing keys S1..S3 and the key documents made from them, for an app whose
/// shell trusts R1..R3 with a threshold of 2. Documents are signed envelopes, as published.
/// </summary>
internal sealed class KeyFixture : IDisposable
{
    public const string AppId = "ferry.sample";

    public static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public SigningKey R1 { get; } = SigningKey.Generate();

    public SigningKey R2 { get; } = SigningKey.Generate();

    public SigningKey R3 { get; } = SigningKey.Generate();

    public SigningKey R4 { get; } = SigningKey.Generate();

    public SigningKey R5 { get; } = SigningKey.Generate();

    public SigningKey S1 { get; } = SigningKey.Generate();

    public SigningKey S2 { get; } = SigningKey.Generate();

    public SigningKey S3 { get; } = SigningKey.Generate();

    public SigningKey[] OldRoots => [R1, R2, R3];

    public SigningKey[] NewRoots => [R4, R5];

    /// <summary>R1..R3, threshold 2.</summary>
    public TrustStore Trust => new(OldRoots.Select(k => k.ToTrustedKey()), 2);

    public KeyState Start => KeyState.FromTrust(Trust, AppId);

    /// <summary>A key document payload; roots R1..R3 (threshold 2) and S1 until a year from now unless given.</summary>
    public KeyDocument Document(
        long version,
        IEnumerable<SigningKey>? signingKeys = null,
        IEnumerable<SigningKey>? roots = null,
        int threshold = 2,
        string appId = AppId,
        DateTimeOffset? expires = null,
        DateTimeOffset? keysExpire = null) =>
        new(appId, version, Now.AddDays(-10), expires ?? Now.AddDays(365), threshold,
            (roots ?? OldRoots).Select(k => k.ToTrustedKey()),
            (signingKeys ?? [S1]).Select(k => new ListedSigningKey(k.ToTrustedKey(), keysExpire ?? Now.AddDays(365))));

    public static byte[] Sign(KeyDocument document, params SigningKey[] signers) => Sign(document.ToJsonBytes(), signers);

    public static byte[] Sign(byte[] payload, params SigningKey[] signers) =>
        SignedEnvelope.Sign(KeyDocument.PayloadType, payload, signers).ToJsonBytes();

    /// <summary>A catalogue envelope signed by <paramref name="signer"/>, naming key document <paramref name="keysVersion"/>.</summary>
    public static SignedEnvelope CatalogueBy(SigningKey signer, long keysVersion = 1, DateTimeOffset? issued = null)
    {
        var catalogue = new Catalogue(AppId, "stable", 1, issued ?? Now.AddHours(-1), Now.AddDays(90), new Version(1, 0), [], [], keysVersion);
        return SignedEnvelope.Parse(SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes(), signer).ToJsonBytes(), "catalogue");
    }

    /// <summary>The document's JSON changed by <paramref name="change"/>.</summary>
    public static byte[] Edit(KeyDocument document, Action<JsonObject> change)
    {
        var json = JsonNode.Parse(document.ToJsonBytes())!.AsObject();
        change(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    public void Dispose()
    {
        foreach (var key in new[] { R1, R2, R3, R4, R5, S1, S2, S3 })
            key.Dispose();
    }
}
