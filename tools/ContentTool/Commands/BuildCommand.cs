using Ferry.Content;
using Ferry.ContentTool.Bundles;
using Ferry.ContentTool.Checks;
using Ferry.ContentTool.Layout;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="BuildCommand"/> is asked to do.</summary>
/// <param name="Version">Null: one above the version of the catalogue already in <paramref name="OutFolder"/>, else 1.</param>
/// <param name="Channel">Null: the layout's channel.</param>
/// <param name="Now">Null: the current time; the catalogue's issue time.</param>
/// <param name="ChunkIndex">Write each bundle's chunk index beside it and name it in the catalogue, so that clients fetch only the chunks they lack.</param>
/// <param name="TrustPath">The trust file the shells ship: the build refuses to sign what a shell trusting it would refuse. Null: the trust file beside the key, which matters only when <paramref name="OutFolder"/> has no key documents.</param>
/// <param name="MaxCatalogueBytes">The largest signed catalogue the shells read (their content settings' limit): the build refuses to write a larger one.</param>
public sealed record BuildOptions(
    string LayoutPath,
    string OutFolder,
    string KeyPath,
    long? Version = null,
    string? Channel = null,
    int ExpiresDays = BuildCommand.DefaultExpiresDays,
    DateTimeOffset? Now = null,
    int? Parallelism = null,
    bool ChunkIndex = true,
    string? TrustPath = null,
    long MaxCatalogueBytes = SignedEnvelope.DefaultMaxBytes);

/// <summary>What a build wrote.</summary>
internal sealed record BuildResult(Catalogue Catalogue, IReadOnlyList<BuiltBundle> Bundles);

/// <summary>
/// Builds a content folder from a layout: one deterministic zip per bundle, named by its SHA-256,
/// then the signed catalogue. Bundles build in parallel; catalogue.json is written last and
/// atomically, so a reader sees either the old catalogue with its bundles or the new one with
/// its bundles. Bundles of earlier builds are left in place.
/// </summary>
internal static class BuildCommand
{
    public const int DefaultExpiresDays = 90;

    public static async Task<BuildResult> RunAsync(BuildOptions options, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.ExpiresDays < 1)
            throw new ToolException($"--expires-days {options.ExpiresDays}: must be at least 1");
        if (options.Version is < 1)
            throw new ToolException($"--version {options.Version}: must be at least 1");

        ContentLayout layout;
        try
        {
            layout = LayoutParser.Load(options.LayoutPath);
        }
        catch (LayoutException e)
        {
            throw new ToolException(e.Message, e) { File = options.LayoutPath };
        }

        var channel = options.Channel ?? layout.Channel;
        using var key = LoadKey(options.KeyPath);
        var version = ChooseVersion(options);
        var issued = TruncateToSeconds(options.Now ?? DateTimeOffset.UtcNow);
        var expires = issued.AddDays(options.ExpiresDays);
        var keysVersion = SigningKeyCheck.KeysVersionFor(options.OutFolder, layout.AppId, key, issued);
        var acceptedBy = CheckTrusted(options, layout.AppId, key, keysVersion);

        // Checked before any bundle is written, so a layout the catalogue rules refuse (a dependency
        // cycle, an over-long name) costs no build time.
        var placeholder = MakeCatalogue(layout, channel, version, issued, expires, keysVersion, layout.Bundles.Select(b => new BuiltBundle(b.Id, new string('0', 64), 0, b.Entries.Count, "bundles/placeholder.zip")).ToList());
        // The signed form carries the payload in base64, in the form the tool will choose: the placeholder's gives a lower bound.
        CheckCatalogueSize(layout, (placeholder.ToPayload().Payload.Length + 2) / 3 * 4, options.MaxCatalogueBytes, written: false);

        CheckEntries(layout);
        AssetChecks.Check(layout);

        var bundlesFolder = Path.Combine(options.OutFolder, ContentFolder.BundlesFolderName);
        Directory.CreateDirectory(bundlesFolder);

        var builder = new BundleBuilder(options.Parallelism ?? Environment.ProcessorCount, options.ChunkIndex);
        var built = await BuildBundlesAsync(layout, bundlesFolder, builder, output, cancellationToken);
        builder.FlushWritten(cancellationToken);
        var catalogue = MakeCatalogue(layout, channel, version, issued, expires, keysVersion, built);
        var (payloadType, payload) = catalogue.ToPayload();
        var envelopeBytes = SignedEnvelope.Sign(payloadType, payload, key).ToJsonBytes();
        CheckCatalogueSize(layout, envelopeBytes.Length, options.MaxCatalogueBytes, written: true);
        CheckShellReads(layout, payloadType, payload);
        var cataloguePath = ContentFolder.CataloguePath(options.OutFolder);
        AtomicFile.Write(cataloguePath, envelopeBytes);

        output.WriteLine(
            $"Wrote {catalogue.AppId}/{catalogue.Channel} catalogue version {catalogue.Version}: {built.Count} bundles, " +
            $"{catalogue.Entries.Count} entries, {Sizes.Format(built.Sum(b => b.Length))}, signed by key {key.KeyId}" +
            (keysVersion == 0 ? $" under no key document (a shell trusting {acceptedBy} accepts it)" : $" under key document version {keysVersion}") + $", to {cataloguePath}");
        return new BuildResult(catalogue, built);
    }

    /// <summary>
    /// A catalogue signed under no key document is accepted only by a trust file that lists its
    /// signing key itself, so a build into a folder without the content's key documents (a fresh
    /// output folder on CI, say) would sign a catalogue that shells trusting root keys refuse. The
    /// build is told which trust file the shells ship (<see cref="BuildOptions.TrustPath"/>, else
    /// the trust.json keygen wrote beside the key) and checks it as a shell would, stepping through
    /// the folder's key documents, before anything is written.
    /// </summary>
    /// <returns>The trust file that accepts the catalogue.</returns>
    private static string CheckTrusted(BuildOptions options, string appId, SigningKey key, long keysVersion)
    {
        var besideKey = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.KeyPath))!, KeygenCommand.TrustFileName);
        var trustPath = options.TrustPath;
        if (trustPath is null)
        {
            if (keysVersion > 0)
                return "the key documents";
            if (!File.Exists(besideKey))
            {
                throw new ToolException(
                    $"{options.OutFolder} has no key documents ({KeyFiles.KeysFolderName}/1.json and on), so the catalogue would be signed by key {key.KeyId} alone, and there is no trust file beside the key ({besideKey}) to show a shell accepts that. " +
                    $"Name the trust file your shells ship with --trust FILE; for a trust file of root keys, put your content's key documents in {Path.Combine(options.OutFolder, KeyFiles.KeysFolderName)} first (keys init --out {options.OutFolder} writes the first one)");
            }
            trustPath = besideKey;
        }

        var trust = PublishCommand.LoadTrust(trustPath);
        KeyState state;
        try
        {
            state = KeyFiles.StepThrough(trust, appId, options.OutFolder);
        }
        catch (KeyDocumentException e)
        {
            throw new ToolException($"a shell trusting {trustPath} refuses the key documents of {options.OutFolder}: {e.Message} Build into the folder that holds the key documents your shells can follow", e);
        }
        if (state.SigningKeys.Any(k => k.Key.Id == key.KeyId))
            return trustPath;
        if (state.Document is null && trust.HasRootKeys)
        {
            throw new ToolException(
                $"a shell trusting {trustPath} would refuse this catalogue: that trust file holds root keys, which accept only catalogues signed by a key that a key document lists, and {options.OutFolder} has no key documents. " +
                $"Copy your content's key documents ({KeyFiles.KeysFolderName}/*.json) into {Path.Combine(options.OutFolder, KeyFiles.KeysFolderName)}, or write the first with keys init --out {options.OutFolder}");
        }
        var listed = string.Join(", ", state.SigningKeys.Select(k => k.Key.Id));
        throw new ToolException(
            $"a shell trusting {trustPath} would refuse this catalogue: key {key.KeyId} signs it, and " +
            (state.Document is null ? "that trust file" : $"key document version {state.Version} of {options.OutFolder}") +
            $" lists {(listed.Length == 0 ? "no signing key" : listed)}. Sign with a listed key, or name the trust file your shells ship with --trust FILE");
    }

    /// <summary>
    /// Builds every bundle of the layout, <see cref="BundleBuilder.BundlesAtOnce"/> at a time: a
    /// bundle holds its files open while it is written, so starting them all at once would run a
    /// layout of many small bundles out of file handles.
    /// </summary>
    private static async Task<List<BuiltBundle>> BuildBundlesAsync(ContentLayout layout, string bundlesFolder, BundleBuilder builder, TextWriter output, CancellationToken cancellationToken)
    {
        var built = new BuiltBundle[layout.Bundles.Count];
        var done = 0;
        var progressLock = new Lock();
        var options = new ParallelOptions { MaxDegreeOfParallelism = builder.BundlesAtOnce, CancellationToken = cancellationToken };
        await Parallel.ForEachAsync(Enumerable.Range(0, layout.Bundles.Count), options, async (index, token) =>
        {
            var bundle = layout.Bundles[index];
            BuiltBundle result;
            try
            {
                result = await builder.BuildAsync(bundle, bundlesFolder, token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new ToolException($"bundle {bundle.Id}: {e.Message}", e);
            }

            built[index] = result;
            lock (progressLock)
            {
                done++;
                output.WriteLine($"[{done}/{layout.Bundles.Count}] bundle {bundle.Id}: {result.EntryCount} entries, {Sizes.Format(result.Length)}");
            }
        });
        return [.. built];
    }

    /// <summary>Refuses a signed catalogue of <paramref name="bytes"/> that a shell reading at most <paramref name="limit"/> would refuse.</summary>
    private static void CheckCatalogueSize(ContentLayout layout, long bytes, long limit, bool written)
    {
        if (bytes <= limit)
            return;
        var entries = layout.Bundles.Sum(b => b.Entries.Count);
        throw new ToolException(
            $"{layout.LayoutPath}: the signed catalogue of {layout.Bundles.Count} bundles and {entries} entries would be {(written ? "" : "at least ")}{bytes} bytes ({Sizes.Format(bytes)}), more than the limit of {limit} ({Sizes.Format(limit)}) a shell reads; " +
            $"no catalogue was written{(written ? " (the bundles are in place)" : " and no bundle was built")}. Put the entries in fewer bundles")
        { File = layout.LayoutPath };
    }

    /// <summary>
    /// Refuses a catalogue a shell would refuse, before it is written: the payload read back as
    /// the shell reads it, with the shell's limits on bundles, entries and lists (its size is
    /// <see cref="CheckCatalogueSize"/>'s).
    /// </summary>
    private static void CheckShellReads(ContentLayout layout, string payloadType, byte[] payload)
    {
        try
        {
            _ = Catalogue.Parse(payloadType, payload, "the built catalogue");
        }
        catch (CatalogueException e)
        {
            throw new ToolException($"{layout.LayoutPath}: a shell would refuse the built catalogue: {e.Problem} (catalogue {e.JsonPath})", e) { File = layout.LayoutPath };
        }
    }

    private static Catalogue MakeCatalogue(ContentLayout layout, string channel, long version, DateTimeOffset issued, DateTimeOffset expires, long keysVersion, IReadOnlyList<BuiltBundle> built)
    {
        var limits = CatalogueLimits.Default;
        var entryCount = layout.Bundles.Sum(b => b.Entries.Count);
        if (layout.Bundles.Count > limits.MaxBundles || entryCount > limits.MaxEntries)
            throw new ToolException($"{layout.LayoutPath}: {layout.Bundles.Count} bundles and {entryCount} entries; a shell takes a catalogue of at most {limits.MaxBundles} bundles and {limits.MaxEntries} entries") { File = layout.LayoutPath };
        var byId = built.ToDictionary(b => b.Id, StringComparer.Ordinal);
        try
        {
            return new Catalogue(
                layout.AppId,
                channel,
                version,
                issued,
                expires,
                System.Version.Parse(layout.MinShellVersion),
                layout.Bundles.Select(b => new CatalogueBundle(b.Id, byId[b.Id].Sha256, byId[b.Id].Length, byId[b.Id].FileName, b.Dependencies, byId[b.Id].Chunks)),
                layout.Bundles.SelectMany(b => b.Entries.Select(e => new CatalogueEntry(
                    e.Key,
                    KindOf(e),
                    e.Labels,
                    b.Id,
                    e.PathInBundle))),
                keysVersion);
        }
        catch (CatalogueException e)
        {
            throw new ToolException($"{layout.LayoutPath}: {e.Problem} (catalogue {e.JsonPath}; bundles and their dependencies are numbered as in the layout)", e) { File = layout.LayoutPath };
        }
    }

    // The layout rules have already refused a type that is no kind.
    private static ContentKind KindOf(LayoutEntry entry) => ContentKinds.TryParse(entry.Type, out var kind) ? kind : ContentKind.Text;

    /// <summary>The shell's own checks on the module and the scenes, before anything is written or signed.</summary>
    private static void CheckEntries(ContentLayout layout)
    {
        var entries = layout.Bundles
            .SelectMany(b => b.Entries)
            .Select(e => (Entry: e, IsLibrary: ContentChecks.IsModuleLibrary(e.Key, e.Labels, e.Type == "scene")))
            .Where(e => e.Entry.Key == ContentChecks.ModuleKey || e.Entry.Type == "scene" || e.IsLibrary)
            .Select(e => new CheckedEntry(e.Entry.Key, e.Entry.Type == "scene", e.Entry.SourcePath, ReadSource(e.Entry.SourcePath), e.IsLibrary))
            .ToList();
        var faults = ContentChecks.Run(entries);
        if (faults.Count > 0)
            throw new ToolException($"{layout.LayoutPath}: refusing to sign: {string.Join("; ", faults)}", faults);
    }

    private static byte[] ReadSource(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the source: {e.Message}", e) { File = path };
        }
    }

    private static long ChooseVersion(BuildOptions options)
    {
        var previousPath = ContentFolder.CataloguePath(options.OutFolder);
        long? previous = File.Exists(previousPath) ? ContentFolder.ReadUnverified(options.OutFolder).Version : null;
        if (options.Version is { } chosen)
        {
            if (previous is { } last && chosen <= last)
                throw new ToolException($"--version {chosen}: {previousPath} already has version {last}; clients refuse a version that is not higher");
            return chosen;
        }

        return (previous ?? 0) + 1;
    }

    private static SigningKey LoadKey(string path)
    {
        try
        {
            return SigningKey.Load(path);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e) { File = path };
        }
    }

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset time) =>
        new(time.UtcTicks - (time.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
}
