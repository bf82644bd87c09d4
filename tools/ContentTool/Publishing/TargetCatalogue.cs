using Ferry.Content;

namespace Ferry.ContentTool.Publishing;

/// <summary>A catalogue read from a target and verified as a shell would, with the exact bytes it was read from.</summary>
internal sealed record VerifiedCatalogue(Catalogue Catalogue, byte[] EnvelopeBytes);

/// <summary>
/// Reads what a target holds and checks it as a shell trusting the trust file would: the key
/// documents under keys/, stepped through from the trust file's on, then the live catalogue
/// and the catalogues under history/.
/// </summary>
internal sealed class TargetCatalogue
{
    public const string HistoryFolder = "history";

    /// <summary>Beside catalogue.json while it is rolled out to a fraction of installs: the catalogue the others take.</summary>
    public const string PreviousCatalogueName = "catalogue.previous.json";

    private TargetCatalogue(IPublishTarget target, KeyState keys, VerifiedCatalogue? live, string? liveDamage, IReadOnlyDictionary<long, byte[]> keyDocuments, long highestHeld)
    {
        Target = target;
        Keys = keys;
        Live = live;
        LiveDamage = liveDamage;
        KeyDocuments = keyDocuments;
        HighestHeld = Math.Max(highestHeld, live?.Catalogue.Version ?? 0);
    }

    public IPublishTarget Target { get; }

    /// <summary>The key state a shell reaches from the target's key documents.</summary>
    public KeyState Keys { get; }

    /// <summary>Null when the target has no catalogue yet.</summary>
    public VerifiedCatalogue? Live { get; }

    /// <summary>
    /// Null, unless the live catalogue is damaged and <see cref="Live"/> is the newest catalogue of
    /// the history standing in for it: then what is wrong with it, in one line.
    /// </summary>
    public string? LiveDamage { get; }

    /// <summary>Every key document at the target by its version, stepped through or not.</summary>
    public IReadOnlyDictionary<long, byte[]> KeyDocuments { get; }

    /// <summary>
    /// The highest catalogue version the target holds or held: the live one's, and every one
    /// under history/ by its file name, whether or not it still verifies (one signed by a key
    /// revoked since still set the floor of the shells that took it). 0 for an empty target.
    /// </summary>
    public long HighestHeld { get; }

    /// <summary>True when <see cref="HighestHeld"/> is the version of the (undamaged) live catalogue, not of a file under history/ alone.</summary>
    public bool HighestIsLive => Live is { } live && live.Catalogue.Version == HighestHeld && LiveDamage is null;

    /// <summary>This target as a shell will see it once the key documents have reached <paramref name="keys"/>.</summary>
    public TargetCatalogue WithKeys(KeyState keys) => new(Target, keys, Live, LiveDamage, KeyDocuments, HighestHeld);

    public static string HistoryPath(long version) => $"{HistoryFolder}/{version}.json";

    /// <summary>
    /// Throws <see cref="ToolException"/> when the live catalogue is there but is not one a shell
    /// would take. With <paramref name="standInForDamage"/>, a live catalogue that is damaged (its
    /// bytes are not what the store recorded, or not a whole signed envelope) is stood in for by
    /// the newest catalogue of the history, which no catalogue ever live is newer than: every one
    /// goes live as a copy of its history file. Throws when the history holds none.
    /// </summary>
    public static async Task<TargetCatalogue> ReadAsync(IPublishTarget target, TrustStore trust, CancellationToken cancellationToken, bool standInForDamage = false)
    {
        var documents = new Dictionary<long, byte[]>();
        foreach (var path in await target.ListAsync(KeyFiles.KeysFolderName, cancellationToken))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (path.EndsWith(".json", StringComparison.Ordinal) && long.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version)
                && await target.ReadAsync(path, KeyDocument.MaxBytes, cancellationToken) is { } bytes)
                documents[version] = bytes;
        }

        long highest = 0;
        foreach (var path in await target.ListAsync(HistoryFolder, cancellationToken))
        {
            if (path.EndsWith(".json", StringComparison.Ordinal)
                && long.TryParse(Path.GetFileNameWithoutExtension(path), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var held))
                highest = Math.Max(highest, held);
        }

        KeyState keys;
        try
        {
            keys = KeyState.FromTrust(trust, null).StepThrough(version =>
                documents.TryGetValue(version, out var bytes) ? (bytes, $"{target.Name}/{KeyFiles.KeysFolderName}/{version}.json") : null);
        }
        catch (KeyDocumentException e)
        {
            throw new ToolException($"{target.Name}: the key documents are not ones the trust file leads to: {e.Message}", e);
        }

        var source = $"{target.Name}/{ContentFolder.CatalogueFileName}";
        byte[]? live;
        string? damage = null;
        try
        {
            live = await target.ReadAsync(ContentFolder.CatalogueFileName, CatalogueVersions.MaxCatalogueBytes, cancellationToken);
        }
        catch (ToolException e) when (standInForDamage && e.Kind == ToolFailure.DamagedObject)
        {
            live = null;
            damage = e.Message;
        }

        var result = new TargetCatalogue(target, keys, null, null, documents, highest);
        if (live is null && damage is null)
            return result;
        if (live is not null && standInForDamage && !IsEnvelope(live, source))
            damage = $"{source}: the live catalogue is damaged: its {live.Length} bytes are not a whole signed envelope";
        if (damage is not null)
        {
            var newest = (await result.HistoryAsync(cancellationToken)).FirstOrDefault()
                ?? throw new ToolException($"{damage}, and {HistoryFolder}/ holds no catalogue the trust file accepts to take its version from; refusing to publish over it");
            return new TargetCatalogue(target, keys, newest, damage, documents, highest);
        }

        var opened = result.Open(live!, source)
            ?? throw new ToolException($"{source}: the live catalogue is not signed by a key the trust file accepts; refusing to publish over it");
        return new TargetCatalogue(target, keys, opened, null, documents, highest);
    }

    private static bool IsEnvelope(byte[] bytes, string source)
    {
        try
        {
            SignedEnvelope.Parse(bytes, source);
            return true;
        }
        catch (EnvelopeException)
        {
            return false;
        }
    }

    /// <summary>The catalogue of <paramref name="envelopeBytes"/> when a shell would accept its signature and shape, else null.</summary>
    public VerifiedCatalogue? Open(byte[] envelopeBytes, string source) => Open(Keys, envelopeBytes, source);

    /// <summary>The catalogue of <paramref name="envelopeBytes"/> when a shell in key state <paramref name="keys"/> would accept its signature and shape, else null.</summary>
    public static VerifiedCatalogue? Open(KeyState keys, byte[] envelopeBytes, string source)
    {
        try
        {
            var envelope = SignedEnvelope.Parse(envelopeBytes, source);
            var (payload, signer) = keys.OpenCatalogue(envelope, source);
            var catalogue = Catalogue.Parse(envelope.PayloadType, payload, source);
            keys.CheckCatalogue(catalogue, signer, source, null, TimeSpan.Zero);
            return new VerifiedCatalogue(catalogue, envelopeBytes);
        }
        catch (Exception e) when (e is EnvelopeException or KeyDocumentException or CatalogueException)
        {
            return null;
        }
    }

    /// <summary>
    /// The verified catalogues under history/, newest first; files that are damaged or do not
    /// verify are left out. With <paramref name="orUnder"/>, one that verifies under either key
    /// state is taken (what was signed before a rotation and what after).
    /// </summary>
    public async Task<List<VerifiedCatalogue>> HistoryAsync(CancellationToken cancellationToken, KeyState? orUnder = null)
    {
        var found = new List<VerifiedCatalogue>();
        foreach (var path in await Target.ListAsync(HistoryFolder, cancellationToken))
        {
            byte[]? bytes;
            try
            {
                bytes = await Target.ReadAsync(path, CatalogueVersions.MaxCatalogueBytes, cancellationToken);
            }
            catch (ToolException e) when (e.Kind is ToolFailure.DamagedObject or ToolFailure.TooLarge)
            {
                // A history file cut by a killed upload; the next publish of that version writes it whole.
                continue;
            }

            if (bytes is not null && (Open(bytes, $"{Target.Name}/{path}") ?? (orUnder is null ? null : Open(orUnder, bytes, $"{Target.Name}/{path}"))) is { } opened)
                found.Add(opened);
        }

        return [.. found.OrderByDescending(c => c.Catalogue.Version)];
    }
}
