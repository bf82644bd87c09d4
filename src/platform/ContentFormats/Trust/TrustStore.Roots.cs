namespace Ferry.Content;

internal sealed partial class TrustStore
{
    private static readonly JsonShape RootsShape = new("roots", "threshold", "keysVersion");
    private static readonly JsonShape RootKeyShape = new("id", "publicKey");

    /// <summary>A trust file of root keys: key documents need <paramref name="threshold"/> distinct roots' signatures.</summary>
    /// <param name="keysVersion">The key document version these roots were taken from (0: before the first).</param>
    public TrustStore(IEnumerable<TrustedKey> roots, int threshold, long keysVersion = 0)
        : this(roots.ToArray(), "(in memory)", threshold, keysVersion)
    {
    }

    /// <summary>
    /// True for a trust file of root keys. False for plain keys, which sign catalogues themselves
    /// until a key document (signed by one of them, as a root) names the signing keys instead.
    /// </summary>
    public bool HasRootKeys { get; }

    /// <summary>Distinct root signatures a key document needs; 1 for plain keys.</summary>
    public int Threshold { get; }

    /// <summary>
    /// The key document version whose roots these are: the shell accepts the next version first.
    /// 0 for a shell set up before any key document; a shell shipped after a root rotation names
    /// the rotating document's predecessor, so that it can check the rotation with its new roots.
    /// </summary>
    public long KeysVersion { get; }

    private static TrustStore ParseRoots(System.Text.Json.JsonElement element, string sourceName, Func<string, string, Exception> fail)
    {
        var root = JsonFields.Read(element, "$", fail, RootsShape);
        var items = root.RequiredArray("roots", 100);
        if (items.Count == 0)
            throw new KeyFileException($"Trust file {sourceName} trusts no key.");
        var keys = new TrustedKey[items.Count];
        var fields = new JsonFields(RootKeyShape, "$.roots", fail);
        for (var i = 0; i < items.Count; i++)
        {
            fields.Load(items[i], i);
            var base64 = fields.Text("publicKey");
            var der = new byte[base64.Length];
            if (!Convert.TryFromBase64String(base64, der, out var written))
                throw fields.Fail("publicKey", "not valid base64");
            keys[i] = new TrustedKey(fields.Text("id"), der[..written]);
        }
        var threshold = (int)root.Integer("threshold", 1, items.Count);
        var keysVersion = root.Has("keysVersion") ? root.Integer("keysVersion", 0, long.MaxValue) : 0;
        return new TrustStore(keys, sourceName, threshold, keysVersion);
    }
}
