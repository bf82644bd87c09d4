using System.IO.Compression;
using System.Security.Cryptography;
using Ferry.Content;
using Ferry.ContentTool.Checks;

namespace Ferry.ContentTool.Commands;

/// <summary>The outcome of a verify: every fault found, each with its file, or the summary when none.</summary>
/// <param name="Warnings">What passes but asks for attention soon, such as a catalogue about to expire; one line each.</param>
/// <param name="Catalogue">The catalogue checked, once its signature held.</param>
internal sealed record VerifyResult(IReadOnlyList<ToolFault> Problems, string? Summary, IReadOnlyList<string>? Warnings = null, Catalogue? Catalogue = null)
{
    public bool Ok => Problems.Count == 0;

    /// <summary>One line per fault.</summary>
    public IReadOnlyList<string> Faults => [.. Problems.Select(p => p.Message)];

    public IReadOnlyList<string> WarningLines => Warnings ?? [];
}

/// <summary>
/// Checks a content folder as a client would: its key documents and the catalogue's signature against a trust file,
/// the catalogue's rules and expiry, and every bundle's length, SHA-256 and the entries it must
/// hold. All faults are collected rather than stopping at the first, except that nothing past
/// the signature is looked at when the signature fails.
/// </summary>
internal static class VerifyCommand
{
    public static async Task<VerifyResult> RunAsync(string folder, string trustPath, DateTimeOffset now, CancellationToken cancellationToken)
    {
        TrustStore trust;
        try
        {
            trust = TrustStore.Load(trustPath);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e) { File = trustPath };
        }

        var cataloguePath = ContentFolder.CataloguePath(folder);
        byte[] envelopeBytes;
        try
        {
            // Bounded as a shell bounds it: a huge file is refused from its length, unread.
            var info = new FileInfo(cataloguePath);
            var length = info.Exists ? info.Length : 0;
            if (length > Publishing.CatalogueVersions.MaxCatalogueBytes)
                return new VerifyResult([new(cataloguePath, $"catalogue: {cataloguePath} is {length} bytes ({Sizes.Format(length)}), more than the {Publishing.CatalogueVersions.MaxCatalogueBytes} bytes ({Sizes.Format(Publishing.CatalogueVersions.MaxCatalogueBytes)}) a shell takes")], null);
            envelopeBytes = await File.ReadAllBytesAsync(cataloguePath, cancellationToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new VerifyResult([new(cataloguePath, $"catalogue: cannot read {cataloguePath}: {e.Message}")], null);
        }

        Catalogue catalogue;
        ListedSigningKey signer;
        KeyState keys;
        try
        {
            // As a shell that has seen none of them: every key document from the trust file's on.
            keys = KeyFiles.StepThrough(trust, null, folder);
        }
        catch (KeyDocumentException e)
        {
            return new VerifyResult([new(KeysFolder(folder), $"keys: {e.Message}")], null);
        }

        try
        {
            var envelope = SignedEnvelope.Parse(envelopeBytes, cataloguePath);
            (var payload, signer) = keys.OpenCatalogue(envelope, cataloguePath);
            catalogue = Catalogue.Parse(envelope.PayloadType, payload, cataloguePath);
        }
        catch (Exception e) when (e is EnvelopeException or KeyDocumentException)
        {
            return new VerifyResult([new(cataloguePath, $"signature: {e.Message}")], null);
        }
        catch (CatalogueException e)
        {
            return new VerifyResult([new(cataloguePath, $"catalogue: {e.Message}")], null);
        }

        var faults = new List<ToolFault>();
        if (catalogue.Expires <= now)
            faults.Add(new(cataloguePath, $"catalogue: expired at {catalogue.Expires:yyyy-MM-dd'T'HH:mm:ss'Z'}"));
        if (keys.AppId is { } keysApp && keysApp != catalogue.AppId)
            faults.Add(new(KeysFolder(folder), $"keys: the key documents are for app {keysApp}, the catalogue for {catalogue.AppId}"));
        try
        {
            keys.CheckNotExpired(now, TimeSpan.Zero);
            keys.CheckCatalogue(catalogue, signer, cataloguePath, now, TimeSpan.Zero);
        }
        catch (KeyDocumentException e)
        {
            faults.Add(new(KeysFolder(folder), $"keys: {e.Message}"));
        }

        var checks = catalogue.Bundles
            .Select(bundle => Task.Run(() => CheckBundleAsync(folder, catalogue, bundle, cancellationToken), cancellationToken))
            .ToList();
        foreach (var check in checks)
            faults.AddRange(await check);

        if (faults.Count == 0)
            faults.AddRange(ContentChecks.Run(ReadCheckedEntries(folder, catalogue)));
        if (faults.Count == 0)
            faults.AddRange(AssetChecks.Verify(folder, catalogue));

        if (faults.Count > 0)
            return new VerifyResult(faults, null, null, catalogue);

        var under = keys.Document is null ? "" : $" under key document version {keys.Version}";
        var warnings = Publishing.CatalogueExpiry.Warning(catalogue, cataloguePath, now) is { } soon ? new[] { soon } : [];
        return new VerifyResult([], $"OK: {catalogue.AppId}/{catalogue.Channel} catalogue version {catalogue.Version}, signed by {signer.Id}{under}, " +
            $"{catalogue.Bundles.Count} bundles ({Sizes.Format(catalogue.Bundles.Sum(b => b.Length))}), {catalogue.Entries.Count} entries, expires {catalogue.Expires:yyyy-MM-dd}", warnings, catalogue);
    }

    private static string KeysFolder(string folder) => Path.Combine(folder, KeyFiles.KeysFolderName);

    /// <summary>The module and scene entries as the bundles hold them; called once every bundle passed its hash check.</summary>
    private static List<CheckedEntry> ReadCheckedEntries(string folder, Catalogue catalogue)
    {
        var entries = new List<CheckedEntry>();
        bool IsLibrary(CatalogueEntry entry) => ContentChecks.IsModuleLibrary(entry.Key, entry.Labels, entry.Kind == ContentKind.Scene);
        foreach (var group in catalogue.Entries.Where(e => e.Key == ContentChecks.ModuleKey || e.Kind == ContentKind.Scene || IsLibrary(e)).GroupBy(e => e.Bundle))
        {
            var bundle = catalogue.FindBundle(group.Key)!;
            using var zip = ZipFile.OpenRead(Path.Combine(folder, bundle.Url.Replace('/', Path.DirectorySeparatorChar)));
            foreach (var entry in group)
            {
                using var stream = zip.GetEntry(entry.Path)!.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                entries.Add(new CheckedEntry(entry.Key, entry.Kind == ContentKind.Scene, $"{bundle.Url}!/{entry.Path}", bytes.ToArray(), IsLibrary(entry)));
            }
        }

        return entries;
    }

    private static async Task<List<ToolFault>> CheckBundleAsync(string folder, Catalogue catalogue, CatalogueBundle bundle, CancellationToken cancellationToken)
    {
        var faults = new List<ToolFault>();
        // The catalogue refuses absolute URLs and '..' segments, so this stays inside the folder.
        var path = Path.Combine(folder, bundle.Url.Replace('/', Path.DirectorySeparatorChar));
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            faults.Add(new(path, $"bundle {bundle.Id}: missing {bundle.Url}"));
            return faults;
        }

        if (info.Length != bundle.Length)
        {
            faults.Add(new(path, $"bundle {bundle.Id}: length {info.Length} expected {bundle.Length}"));
            return faults;
        }

        string actual;
        await using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 17, FileOptions.SequentialScan | FileOptions.Asynchronous))
            actual = Convert.ToHexStringLower(await SHA256.HashDataAsync(file, cancellationToken));
        if (actual != bundle.Sha256)
        {
            faults.Add(new(path, $"bundle {bundle.Id}: sha256 {actual} expected {bundle.Sha256}"));
            return faults;
        }

        var needed = catalogue.Entries.Where(e => e.Bundle == bundle.Id).ToList();
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
            foreach (var entry in needed)
            {
                if (!names.Contains(entry.Path))
                    faults.Add(new(path, $"entry {entry.Key}: '{entry.Path}' is not in bundle {bundle.Id}"));
            }
        }
        catch (InvalidDataException e)
        {
            faults.Add(new(path, $"bundle {bundle.Id}: not a readable zip archive: {e.Message}"));
        }

        return faults;
    }
}
