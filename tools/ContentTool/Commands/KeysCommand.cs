using Ferry.Content;

namespace Ferry.ContentTool.Commands;

/// <summary>What a keys command wrote: the new key document and where.</summary>
internal sealed record KeysResult(KeyDocument Document, string Path, string? TrustPath);

/// <summary>
/// Writes the key documents of a content folder: keys init makes version 1, add and remove change
/// the signing keys, rotate-root the roots. Each new document is signed by the private root keys
/// given, then checked exactly as a shell checks it against the document before it, so a document
/// that no shell would take is never written. An existing version is never overwritten.
/// </summary>
internal static class KeysCommand
{
    public const int DefaultExpiresDays = 365;

    /// <summary>Makes a root key: DIR/root-&lt;id&gt;.pem (private, mode 0600) and DIR/root-&lt;id&gt;.pub.pem.</summary>
    public static string GenerateRoot(string outFolder, TextWriter output)
    {
        Directory.CreateDirectory(outFolder);
        using var key = SigningKey.Generate();
        var privatePath = Path.Combine(outFolder, $"root-{key.KeyId}.pem");
        var publicPath = Path.Combine(outFolder, $"root-{key.KeyId}.pub.pem");
        try
        {
            key.Save(privatePath);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e);
        }
        KeyFiles.SavePublic(key, publicPath);
        output.WriteLine($"Wrote root key {key.KeyId} to {privatePath} (keep it offline) and its public key to {publicPath}");
        return key.KeyId;
    }

    /// <summary>
    /// Version 1: <paramref name="roots"/> are the roots (public files are listed, private ones also
    /// sign), <paramref name="signingKey"/> the first signing key. Writes the shell's trust file to
    /// <paramref name="trustPath"/> when given.
    /// </summary>
    public static KeysResult Init(string outFolder, string appId, IReadOnlyList<string> roots, int threshold, string signingKey, string? trustPath, int expiresDays, int keyExpiresDays, DateTimeOffset now, TextWriter output)
    {
        if (KeyFiles.Versions(outFolder).Count > 0)
            throw new ToolException($"{Path.Combine(outFolder, KeyFiles.KeysFolderName)} already holds key documents; use keys add, remove or rotate-root");
        RefuseExisting(trustPath);
        var rootFiles = KeyFiles.LoadAll(roots);
        using var dispose = Disposing(rootFiles);
        using var signer = KeyFiles.Load(signingKey);
        if (threshold < 1 || threshold > rootFiles.Count)
            throw new ToolException($"--threshold {threshold}: must be from 1 to the {rootFiles.Count} roots given");
        var trust = new TrustStore(rootFiles.Select(k => k.Public), threshold);
        var document = Make(appId, 1, now, expiresDays, threshold, rootFiles.Select(k => k.Public), [new ListedSigningKey(signer.Public, Truncate(now).AddDays(keyExpiresDays))]);
        var path = Write(outFolder, KeyState.FromTrust(trust, appId), document, rootFiles);
        if (trustPath is not null)
            SaveTrust(trust, trustPath);
        output.WriteLine($"Wrote key document {appId} version 1 to {path}: {rootFiles.Count} roots (threshold {threshold}), signing key {signer.Id}" + (trustPath is null ? "" : $"; the shell's trust file to {trustPath}"));
        return new KeysResult(document, path, trustPath);
    }

    /// <summary>The next version, listing <paramref name="signingKey"/> as well (or with a new expiry if it is listed).</summary>
    public static KeysResult Add(string outFolder, IReadOnlyList<string> roots, string signingKey, int expiresDays, int keyExpiresDays, DateTimeOffset now, TextWriter output)
    {
        var previous = Newest(outFolder);
        using var signer = KeyFiles.Load(signingKey);
        var listed = previous.SigningKeys.Where(k => k.Id != signer.Id).Append(new ListedSigningKey(signer.Public, Truncate(now).AddDays(keyExpiresDays)));
        var result = Next(outFolder, previous, roots, [], previous.Threshold, previous.Roots, listed, expiresDays, now);
        output.WriteLine($"Wrote key document {previous.AppId} version {result.Document.Version} to {result.Path}: signing key {signer.Id} added, {result.Document.SigningKeys.Count} listed");
        return result;
    }

    /// <summary>The next version, without <paramref name="signingKey"/> (a key file or a key id): catalogues signed by it are refused from then on.</summary>
    public static KeysResult Remove(string outFolder, IReadOnlyList<string> roots, string signingKey, int expiresDays, DateTimeOffset now, TextWriter output)
    {
        var previous = Newest(outFolder);
        var id = previous.SigningKeys.Any(k => k.Id == signingKey) ? signingKey : KeyIdOf(signingKey);
        if (previous.SigningKeys.All(k => k.Id != id))
            throw new ToolException($"signing key {id} is not listed in key document version {previous.Version} (listed: {string.Join(", ", previous.SigningKeys.Select(k => k.Id))})");
        var result = Next(outFolder, previous, roots, [], previous.Threshold, previous.Roots, previous.SigningKeys.Where(k => k.Id != id), expiresDays, now);
        output.WriteLine($"Wrote key document {previous.AppId} version {result.Document.Version} to {result.Path}: signing key {id} revoked, {result.Document.SigningKeys.Count} listed");
        return result;
    }

    /// <summary>
    /// The next version with <paramref name="newRoots"/> as its roots: signed by the old roots given
    /// and by the new ones, their private halves both needed up to each threshold. Writes the trust
    /// file for shells shipped from now on to <paramref name="trustPath"/> when given.
    /// </summary>
    public static KeysResult RotateRoot(string outFolder, IReadOnlyList<string> roots, IReadOnlyList<string> newRoots, int threshold, string? trustPath, int expiresDays, DateTimeOffset now, TextWriter output)
    {
        RefuseExisting(trustPath);
        var previous = Newest(outFolder);
        var newFiles = KeyFiles.LoadAll(newRoots);
        using var dispose = Disposing(newFiles);
        if (threshold < 1 || threshold > newFiles.Count)
            throw new ToolException($"--threshold {threshold}: must be from 1 to the {newFiles.Count} new roots given");
        var result = Next(outFolder, previous, roots, newFiles, threshold, newFiles.Select(k => k.Public), previous.SigningKeys, expiresDays, now);
        if (trustPath is not null)
            SaveTrust(new TrustStore(newFiles.Select(k => k.Public), threshold, keysVersion: previous.Version), trustPath);
        output.WriteLine($"Wrote key document {previous.AppId} version {result.Document.Version} to {result.Path}: roots {string.Join(", ", newFiles.Select(k => k.Id))} (threshold {threshold})" + (trustPath is null ? "" : $"; the trust file for shells shipped from now on to {trustPath}"));
        return result with { TrustPath = trustPath };
    }

    private static KeysResult Next(string outFolder, KeyDocument previous, IReadOnlyList<string> roots, IReadOnlyList<KeyFile> newRootFiles, int threshold, IEnumerable<TrustedKey> newRoots, IEnumerable<ListedSigningKey> signingKeys, int expiresDays, DateTimeOffset now)
    {
        var rootFiles = KeyFiles.LoadAll(roots);
        using var dispose = Disposing(rootFiles);
        foreach (var root in rootFiles)
        {
            if (previous.Roots.All(r => r.Id != root.Id))
                throw new ToolException($"{root.Path}: key {root.Id} is not a root of key document version {previous.Version} (roots: {string.Join(", ", previous.Roots.Select(r => r.Id))})");
        }
        if (previous.Version == long.MaxValue)
            throw new ToolException($"key document version {previous.Version} is the newest in {Path.Combine(outFolder, KeyFiles.KeysFolderName)}, and a version cannot go above it");
        var document = Make(previous.AppId, previous.Version + 1, now, expiresDays, threshold, newRoots, signingKeys);
        var state = KeyState.FromTrust(new TrustStore(previous.Roots, previous.Threshold, keysVersion: previous.Version), previous.AppId);
        var path = Write(outFolder, state, document, [.. rootFiles, .. newRootFiles.Where(n => rootFiles.All(r => r.Id != n.Id))]);
        return new KeysResult(document, path, null);
    }

    private static KeyDocument Make(string appId, long version, DateTimeOffset now, int expiresDays, int threshold, IEnumerable<TrustedKey> roots, IEnumerable<ListedSigningKey> signingKeys)
    {
        if (expiresDays < 1)
            throw new ToolException($"--expires-days {expiresDays}: must be at least 1");
        var issued = Truncate(now);
        try
        {
            return new KeyDocument(appId, version, issued, issued.AddDays(expiresDays), threshold, roots, signingKeys);
        }
        catch (KeyDocumentException e)
        {
            throw new ToolException(e.Message, e);
        }
    }

    /// <summary>Signs with every private key given, checks the result as a shell in <paramref name="state"/> would, then writes it.</summary>
    private static string Write(string outFolder, KeyState state, KeyDocument document, IReadOnlyList<KeyFile> signers)
    {
        var privateKeys = signers.Where(k => k.Private is not null).Select(k => k.Private!).ToArray();
        if (privateKeys.Length == 0)
            throw new ToolException("no private root key given: a key document must be signed by the roots' private keys");
        var envelope = SignedEnvelope.Sign(KeyDocument.PayloadType, document.ToJsonBytes(), privateKeys).ToJsonBytes();
        var path = KeyFiles.DocumentPath(outFolder, document.Version);
        try
        {
            state.Advance(envelope, path);
        }
        catch (KeyDocumentException e)
        {
            throw new ToolException($"not written: {e.Message}", e);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
            throw new ToolException($"{path} already exists; a published key document version is never changed");
        AtomicFile.Write(path, envelope);
        return path;
    }

    private static KeyDocument Newest(string outFolder) =>
        KeyFiles.ReadNewest(outFolder) ?? throw new ToolException($"{Path.Combine(outFolder, KeyFiles.KeysFolderName)} holds no key document; run keys init first");

    private static string KeyIdOf(string keyOrPath)
    {
        if (!File.Exists(keyOrPath))
            throw new ToolException($"--key {keyOrPath}: neither a listed key id nor a key file");
        using var key = KeyFiles.Load(keyOrPath);
        return key.Id;
    }

    private static void RefuseExisting(string? trustPath)
    {
        if (trustPath is not null && File.Exists(trustPath))
            throw new ToolException($"{trustPath} already exists; refusing to overwrite a trust file");
    }

    private static void SaveTrust(TrustStore trust, string path)
    {
        RefuseExisting(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        trust.Save(path);
    }

    private static DateTimeOffset Truncate(DateTimeOffset time) =>
        new(time.UtcTicks - (time.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);

    private static Disposer Disposing(IEnumerable<KeyFile> keys) => new(keys);

    private sealed class Disposer(IEnumerable<KeyFile> keys) : IDisposable
    {
        public void Dispose()
        {
            foreach (var key in keys)
                key.Dispose();
        }
    }
}
