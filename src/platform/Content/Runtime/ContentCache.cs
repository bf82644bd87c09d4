using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Enumeration;
using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>Objects in the cache folder as one read found them, and what that read is valid for.</summary>
/// <remarks>
/// Positions index plain arrays rather than a dictionary of tuples: that dictionary's code would be
/// compiled at start-up, when a plan first runs, instead of coming precompiled.
/// </remarks>
/// <param name="Recorded">
/// For each file, whether its verification record matched the length and write time read, as the
/// records stood then; empty for a listing read ahead. Any change this process makes to the folder
/// or to a record that could turn a match into a mismatch makes a new listing.
/// </param>
/// <param name="Ahead">
/// Read ahead of any plan: its names still hold while the key does, but a file's length and write
/// time can change in place without touching the folder, so the first plan reads those again.
/// </param>
internal sealed record FolderListing((long FolderTicks, long Generation) Key, string[] Names, Dictionary<string, int> Files, long[] Lengths, long[] WrittenTicks, bool[] Recorded, bool Ahead = false)
{
    public static FolderListing None { get; } = new((0, 0), [], new Dictionary<string, int>(StringComparer.Ordinal), [], [], []);
}

/// <summary>
/// The cache folder: objects/&lt;sha256&gt; for verified bundles, objects/&lt;sha256&gt;.part while one
/// downloads (with objects/&lt;sha256&gt;.part.validator holding the ETag or Last-Modified the part was
/// started with; a small bundle started from zero keeps none, see <see cref="PartFile"/>), verified.log recording the length and write time each object had when its hash
/// last checked, catalogue.json holding the trusted envelope bytes and catalogue.etag. File names
/// derive from hashes only, which the catalogue has checked to be 64 lower-case hex characters.
/// Thread-safe.
/// </summary>
internal sealed class ContentCache
{
    private const int StatsPerThread = 512;
    private const int MaxStatThreads = 8;

    private readonly ConcurrentDictionary<string, bool> verifiedThisRun = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> inFlight = new(StringComparer.Ordinal);
    private readonly object recordGate = new();
    private readonly Lazy<Dictionary<string, string>> records;
    private readonly List<string> pendingRecords = new();
    private readonly FolderSync objectsSync;
    private readonly object listingGate = new();
    private FolderListing? listing;
    private long generation;
    private Task? readingAhead;

    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Objects = Path.Combine(Root, "objects");
        RecordsPath = Path.Combine(Root, "verified.log");
        records = new Lazy<Dictionary<string, string>>(LoadRecords);
        objectsSync = new FolderSync(Objects);
    }

    public string Root { get; }

    public string Objects { get; }

    /// <summary>
    /// Lines of "&lt;sha256&gt; &lt;length&gt; &lt;write time ticks&gt;", appended as objects pass their hash
    /// check; the last line of a hash counts. A torn or unreadable line only means hashing once more.
    /// </summary>
    public string RecordsPath { get; }

    public string CataloguePath => Path.Combine(Root, "catalogue.json");

    public string CatalogueETagPath => Path.Combine(Root, "catalogue.etag");

    /// <summary>The highest catalogue version this cache has accepted, in decimal: the rollback floor.</summary>
    public string CatalogueFloorPath => Path.Combine(Root, "catalogue.floor");

    public string ObjectPath(string sha256) => Path.Combine(Objects, CheckHash(sha256));

    public string PartPath(string sha256) => ObjectPath(sha256) + ".part";

    public string ValidatorPath(string sha256) => ObjectPath(sha256) + ".part.validator";


    public void EnsureFolders()
    {
        RefuseLinkedObjects();
        CacheFiles.CreateFolder(Objects);
    }

    /// <summary>
    /// Refuses an object folder that the cache did not make: a link to a folder elsewhere, or a
    /// file in its place. Listing, pruning or sweeping through a link would read and delete another
    /// folder's files.
    /// </summary>
    /// <exception cref="ContentException">Of kind <see cref="ContentFailureKind.CacheRefused"/>, naming the folder.</exception>
    public void RefuseLinkedObjects() => CacheFiles.RefuseForeignFolder(new DirectoryInfo(Objects));

    /// <summary>
    /// Whether <paramref name="name"/> is one the cache gives files in the object folder: a hash,
    /// a hash with ".part", ".part.validator" or the chunk index's extension, or a temporary file of
    /// one of those. Nothing else there is the cache's to delete.
    /// </summary>
    internal static bool IsObjectFolderName(string name)
    {
        if (name.Length < 64 || !Catalogue.IsSha256Hex(name.AsSpan(0, 64)))
            return false;
        var rest = name.AsSpan(64);
        if (IsTemporaryName(name))
            rest = rest[..^TemporaryTail];
        return rest is "" or ".part" or ".part.validator" or ChunkIndex.FileExtension;
    }

    /// <summary>"." and 32 lower-case hex digits of a new GUID, then ".tmp": what <see cref="TemporaryPath"/> adds.</summary>
    internal const int TemporaryTail = 1 + 32 + 4;

    /// <summary>Whether <paramref name="name"/> is a temporary file of the cache's atomic writes: a name, then <see cref="TemporaryTail"/>.</summary>
    internal static bool IsTemporaryName(ReadOnlySpan<char> name)
    {
        if (name.Length <= TemporaryTail || !name.EndsWith(".tmp", StringComparison.Ordinal) || name[^TemporaryTail] != '.')
            return false;
        foreach (var c in name[^(TemporaryTail - 1)..^4])
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>, one that <see cref="IsTemporaryName"/> knows.</summary>
    internal static string TemporaryPath(string path) => AtomicFile.TemporaryPath(path);

    /// <summary>
    /// Completes once the names renamed into objects/ before this call are durable; one fsync of the
    /// folder serves every commit waiting at the time. Faults with an <see cref="IOException"/> when it failed.
    /// </summary>
    public Task ObjectsDurableAsync() => objectsSync.AfterChangesAsync();

    /// <summary>
    /// For a part written and closed but not flushed: completes once a sync of the cache's file
    /// system has made it durable, <paramref name="name"/> has renamed it into objects/ and an fsync
    /// of the folder has made that name durable; one round serves every part waiting at the time.
    /// Only where <see cref="FolderSync.SyncsFilesTogether"/>. Faults as <see cref="FolderSync.AfterWrittenAsync"/> does.
    /// </summary>
    public Task ObjectWrittenAsync(Action name) => objectsSync.AfterWrittenAsync(name);

    /// <summary>
    /// True when the bundle is cached with the right length and hash. The hash is computed when the
    /// object has no verification record that still matches its length and write time, and the
    /// result is recorded; a cached object with the wrong length or hash is evicted. A change that
    /// keeps both length and write time is caught by the hash check as the bundle is read.
    /// </summary>
    public bool HasValid(BundleRef bundle)
    {
        var path = ObjectPath(bundle.Sha256);
        var info = new FileInfo(path);
        if (!info.Exists)
            return false;
        if (info.Length != bundle.Length)
        {
            CacheRepair.MoveAside(this, bundle.Sha256);
            return false;
        }
        if (verifiedThisRun.ContainsKey(bundle.Sha256))
            return true;
        if (RecordMatches(bundle.Sha256, info))
        {
            verifiedThisRun[bundle.Sha256] = true;
            return true;
        }
        var before = RecordText(bundle.Sha256, info);
        string actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (actual != bundle.Sha256)
        {
            CacheRepair.MoveAside(this, bundle.Sha256);
            return false;
        }
        // Recorded only if the object did not change while it was hashed.
        Record(bundle.Sha256, info, before);
        return true;
    }

    /// <summary>
    /// The bundles of <paramref name="bundles"/> that <see cref="HasValid"/> would refuse, in their
    /// order. One pass over the object folder stands in for a look-up per bundle; objects that
    /// need more than their record (wrong length, no record) go through <see cref="HasValid"/>.
    /// </summary>
    public List<BundleRef> Missing(IReadOnlyList<BundleRef> bundles)
    {
        var present = Listing();
        var missing = new List<BundleRef>();
        foreach (var bundle in bundles)
        {
            if (!present.Files.TryGetValue(bundle.Sha256, out var file))
            {
                missing.Add(bundle);
                continue;
            }
            if (present.Lengths[file] == bundle.Length)
            {
                // Its record was compared when the folder was read; a later look-up compares it again.
                if (present.Recorded[file] || verifiedThisRun.ContainsKey(bundle.Sha256))
                    continue;
            }
            if (!HasValid(bundle))
                missing.Add(bundle);
        }
        return missing;
    }

    /// <summary>
    /// Starts reading, on the thread pool, the verification records and the object folder's listing
    /// that the first <see cref="Missing"/> needs, once per cache: a start then does that reading
    /// while its catalogue is verified instead of after. Nothing is decided from it ahead: the plan
    /// takes the listing only while the folder's modification time and this process's changes say
    /// it still holds, reads every object's length and write time again, and compares each with its
    /// record as always. The task never faults.
    /// </summary>
    public Task ReadAhead()
    {
        lock (listingGate)
        {
            return readingAhead ??= Task.WhenAll(
                Task.Run(() => Quietly(() => Listing(ahead: true))),
                Task.Run(() => Quietly(() =>
                {
                    lock (recordGate)
                        _ = records.Value;
                })));
        }
    }

    /// <summary>Runs reading done ahead: whatever fails there, the plan's own reading meets again.</summary>
    private static void Quietly(Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            // The plan reads again and reports.
        }
    }

    /// <summary>
    /// Makes the next <see cref="Missing"/> read the object folder again, whatever its modification
    /// time says: another process may have written it within the same tick of the clock.
    /// </summary>
    public void ListAgain() => Interlocked.Increment(ref generation);

    /// <summary>
    /// The objects in the folder with their length and write time. Read once and kept while the
    /// folder's modification time stays the same and this process has changed nothing in it, so
    /// that the size queries and the download of one plan read the folder once.
    /// </summary>
    private FolderListing Listing(bool ahead = false)
    {
        var folder = new DirectoryInfo(Objects);
        if (!folder.Exists && folder.LinkTarget is null)
            return FolderListing.None;
        CacheFiles.RefuseForeignFolder(folder);
        var key = (folder.LastWriteTimeUtc.Ticks, Volatile.Read(ref generation));
        var kept = Volatile.Read(ref listing);
        if (kept is not null && kept.Key == key && (ahead || !kept.Ahead))
            return kept;
        // One reading at a time: a plan that comes while the reading ahead runs waits for it and takes its names.
        lock (listingGate)
        {
            kept = Volatile.Read(ref listing);
            if (kept is null || kept.Key != key)
                return Keep(List(key, ahead));
            return ahead || !kept.Ahead ? kept : Keep(Stat(kept.Key, kept.Names, kept.Files, ahead: false));
        }
    }

    private FolderListing Keep(FolderListing made)
    {
        Volatile.Write(ref listing, made);
        return made;
    }

    private FolderListing List((long FolderTicks, long Generation) key, bool ahead)
    {
        // Names first, from the directory alone; then each file's length and write time.
        var names = new FileSystemEnumerable<string>(
            Objects,
            static (ref FileSystemEntry entry) => entry.FileName.ToString(),
            new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = static (ref FileSystemEntry entry) => !entry.IsDirectory && entry.FileName.Length == 64,
        }.ToArray();
        var files = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
            files[names[i]] = i;
        return Stat(key, names, files, ahead);
    }

    /// <summary>
    /// Each named file's length and write time, which take one stat call each and so are asked for
    /// from several threads when there are many; a file deleted since the names were read gets length -1.
    /// Unless read ahead, each is compared with its record on the same threads, while no record can change.
    /// </summary>
    private FolderListing Stat((long FolderTicks, long Generation) key, string[] names, Dictionary<string, int> files, bool ahead)
    {
        var lengths = new long[names.Length];
        var ticks = new long[names.Length];
        var recorded = new bool[ahead ? 0 : names.Length];
        var stats = Math.Clamp(names.Length / StatsPerThread, 1, MaxStatThreads);
        Dictionary<string, string>? known = null;
        using var folder = new CacheFiles.FolderStats(Objects);
        void StatPart(int part)
        {
            for (var i = part; i < names.Length; i += stats)
            {
                (lengths[i], ticks[i]) = folder.Of(names[i]);
                if (known is not null)
                    recorded[i] = lengths[i] >= 0 && known.TryGetValue(names[i], out var line) && SameRecord(line, names[i], lengths[i], ticks[i]);
            }
        }
        void StatAll()
        {
            if (stats == 1)
                StatPart(0);
            else
                Parallel.For(0, stats, new ParallelOptions { MaxDegreeOfParallelism = stats }, StatPart);
        }
        if (ahead)
        {
            StatAll();
        }
        else
        {
            // The workers only read the records: every writer of them waits for this lock.
            lock (recordGate)
            {
                known = records.Value;
                StatAll();
            }
        }
        return new FolderListing(key, names, files, lengths, ticks, recorded, ahead);
    }

    /// <summary>
    /// The length of every part in the object folder, by hash, read in one pass: what a download of
    /// many bundles would otherwise ask the file system bundle by bundle.
    /// </summary>
    public Dictionary<string, long> PartLengths()
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        RefuseLinkedObjects();
        if (!Directory.Exists(Objects))
            return parts;
        var files = new FileSystemEnumerable<(string Hash, long Length)>(
            Objects,
            static (ref FileSystemEntry entry) => (entry.FileName[..64].ToString(), entry.Length),
            new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = static (ref FileSystemEntry entry) => !entry.IsDirectory && entry.FileName.Length == 69 && entry.FileName.EndsWith(".part", StringComparison.Ordinal),
        };
        foreach (var (hash, length) in files)
            parts[hash] = length;
        return parts;
    }

    /// <summary>Notes that the object's hash was just checked, for this run and in its record.</summary>
    /// <remarks>
    /// Its record line waits for <see cref="FlushRecords"/> (or a few dozen more), so that a download
    /// of many bundles appends to the log once per group instead of once per bundle.
    /// </remarks>
    public void MarkVerified(string sha256)
    {
        ListAgain();
        Record(sha256, new FileInfo(ObjectPath(sha256)), null, deferred: true);
    }

    /// <summary>Appends the record lines that wait, in one write.</summary>
    public void FlushRecords()
    {
        lock (recordGate)
        {
            if (pendingRecords.Count == 0)
                return;
            var lines = string.Concat(pendingRecords);
            pendingRecords.Clear();
            AppendToLog(lines);
        }
    }

    public void Evict(string sha256)
    {
        RefuseLinkedObjects();
        ListAgain();
        verifiedThisRun.TryRemove(sha256, out _);
        Forget(sha256);
        File.Delete(ObjectPath(sha256));
    }

    public void DeletePart(string sha256)
    {
        File.Delete(PartPath(sha256));
        File.Delete(ValidatorPath(sha256));
    }

    /// <summary>Marks a hash as being written to, so that pruning leaves its files alone.</summary>
    public IDisposable Hold(string sha256)
    {
        inFlight.AddOrUpdate(sha256, 1, (_, n) => n + 1);
        return new Release(() => inFlight.AddOrUpdate(sha256, 0, (_, n) => n - 1));
    }

    /// <summary>
    /// Deletes every object, part, chunk index and stray temporary file whose hash is not in
    /// <paramref name="keep"/>. Files with names the cache does not give are not its own and stay.
    /// </summary>
    public int Prune(IReadOnlySet<string> keep)
    {
        ListAgain();
        RefuseLinkedObjects();
        if (!Directory.Exists(Objects))
            return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Objects))
        {
            var name = Path.GetFileName(file);
            if (!IsObjectFolderName(name))
                continue;
            var hash = name[..64];
            if (keep.Contains(hash) || inFlight.TryGetValue(hash, out var holders) && holders > 0)
                continue;
            try
            {
                File.Delete(file);
                verifiedThisRun.TryRemove(hash, out _);
                if (name.Length == 64)
                    Forget(hash);
                removed++;
            }
            catch (IOException)
            {
                // Another process of the same app may hold it open; the next prune gets it.
            }
        }
        return removed;
    }

    /// <summary>
    /// Deletes the temporary files of atomic writes that a killed process left behind. Run at
    /// initialisation, before this process writes any: a cache folder serves one shell at a time.
    /// </summary>
    public void SweepTemporaryFiles()
    {
        SweepRootTemporaryFiles();
        SweepObjectTemporaryFiles();
    }

    /// <summary>The part of <see cref="SweepTemporaryFiles"/> in the cache root.</summary>
    public void SweepRootTemporaryFiles() => Sweep(Root, static name => IsTemporaryName(name));

    /// <summary>The part of <see cref="SweepTemporaryFiles"/> in the object folder, which holds many more files to look through.</summary>
    public void SweepObjectTemporaryFiles()
    {
        RefuseLinkedObjects();
        Sweep(Objects, static name => IsTemporaryName(name) && IsObjectFolderName(name));
    }

    /// <summary>Deletes the files of <paramref name="folder"/> whose names <paramref name="own"/> takes as the cache's temporary files; a "*.tmp" of anyone else stays.</summary>
    private static void Sweep(string folder, Func<string, bool> own)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
        {
            if (!own(Path.GetFileName(file)))
                continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; a temporary file is never read.
            }
        }
    }

    /// <summary>Writes a file of the cache with <see cref="AtomicFile.Write"/>, making its folder first, private to the user.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        CacheFiles.CreateFolder(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes);
    }

    /// <summary>
    /// Writes the resume validator of a part: temporary file and rename, without an fsync of its
    /// own. A validator lost or torn by a crash only costs a resume (the part starts over or the
    /// server answers the whole file); the bytes are checked by their hash either way.
    /// </summary>
    public static void WriteValidator(string path, string validator)
    {
        var temporary = TemporaryPath(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(System.Text.Encoding.UTF8.GetBytes(validator));
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Like <see cref="ReadIfExists(string)"/>, but <paramref name="known"/> itself when the file
    /// holds exactly those bytes: compared a block at a time, an unchanged large file is not copied
    /// into a new array. Any difference, in length or in a byte, reads the file anew.
    /// </summary>
    public static byte[]? ReadIfExists(string path, byte[]? known)
    {
        if (known is null)
            return ReadIfExists(path);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (RandomAccess.GetLength(file) == known.Length && HoldsExactly(file, known))
                return known;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        return ReadIfExists(path);
    }

    private static bool HoldsExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] known)
    {
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long offset = 0;
            while (true)
            {
                var read = RandomAccess.Read(file, block, offset);
                if (read == 0)
                    return offset == known.Length;
                // More bytes than known, or other ones.
                if (read > known.Length - offset || !block.AsSpan(0, read).SequenceEqual(known.AsSpan((int)offset, read)))
                    return false;
                offset += read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }
    }

    public static byte[]? ReadIfExists(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private void Record(string sha256, FileInfo info, string? expected, bool deferred = false)
    {
        verifiedThisRun[sha256] = true;
        info.Refresh();
        if (!info.Exists)
            return;
        var line = RecordText(sha256, info);
        if (expected is not null && line != expected)
            return;
        Append(sha256, line, deferred);
    }

    /// <summary>A line that matches no file, so that an evicted object is hashed if it reappears.</summary>
    private void Forget(string sha256)
    {
        if (records.IsValueCreated || File.Exists(RecordsPath))
            Append(sha256, $"{sha256} -1 0\n");
        // After the line: a listing that compared the old record is not taken again.
        ListAgain();
    }

    private void Append(string sha256, string line, bool deferred = false)
    {
        lock (recordGate)
        {
            records.Value[sha256] = line;
            pendingRecords.Add(line);
            if (!deferred || pendingRecords.Count >= 64)
                FlushRecords();
        }
    }

    /// <summary>Under <see cref="recordGate"/>.</summary>
    private void AppendToLog(string lines)
    {
        try
        {
            CacheFiles.CreateFolder(Root);
            // Not flushed: a record lost or torn by a crash only means hashing the object once more.
            // A log that is a link or has other names is started afresh rather than written through.
            using var log = CacheFiles.OpenExisting(RecordsPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)
                ?? CacheFiles.CreateNew(RecordsPath, FileAccess.Write, FileShare.ReadWrite);
            RandomAccess.Write(log, System.Text.Encoding.UTF8.GetBytes(lines), RandomAccess.GetLength(log));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its lines the next run hashes the objects again; nothing else depends on them.
        }
    }

    /// <summary>Whether <paramref name="line"/> is the record of these values, without making the record's text.</summary>
    private static bool SameRecord(string line, string sha256, long length, long writtenTicks)
    {
        // Compared piece by piece: formatting the line whole would go through generic code that a start meets cold.
        var rest = line.AsSpan();
        if (!rest.StartsWith(sha256, StringComparison.Ordinal) || rest.Length < sha256.Length + 1 || rest[sha256.Length] != ' ')
            return false;
        rest = rest[(sha256.Length + 1)..];
        Span<char> number = stackalloc char[20];
        if (!length.TryFormat(number, out var written, default, CultureInfo.InvariantCulture) || !rest.StartsWith(number[..written]) || rest.Length < written + 1 || rest[written] != ' ')
            return false;
        rest = rest[(written + 1)..];
        return writtenTicks.TryFormat(number, out written, default, CultureInfo.InvariantCulture) && rest.Length == written + 1 && rest.StartsWith(number[..written]) && rest[written] == '\n';
    }

    private bool RecordMatches(string sha256, FileInfo info)
    {
        lock (recordGate)
            return records.Value.TryGetValue(sha256, out var line) && SameRecord(line, sha256, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    private Dictionary<string, string> LoadRecords()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        string text;
        try
        {
            text = File.Exists(RecordsPath) ? File.ReadAllText(RecordsPath) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        // Lines end at '\n', '\r' or "\r\n"; each is read in place, and only a record's hash and line become strings.
        var lines = 0;
        for (var rest = text.AsSpan(); rest.Length > 0; lines++)
        {
            var end = rest.IndexOfAny('\r', '\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1))..];
            var space = line.IndexOf(' ');
            var hash = space < 0 ? line : line[..space];
            if (!Catalogue.IsSha256Hex(hash))
                continue;
            var numbers = space < 0 ? default : line[(space + 1)..];
            var between = numbers.IndexOf(' ');
            if (space >= 0 && between >= 0 && numbers[(between + 1)..].IndexOf(' ') < 0
                && long.TryParse(numbers[..between], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                && long.TryParse(numbers[(between + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                found[new string(hash)] = string.Concat(line, "\n");
            else
                found.Remove(new string(hash));
        }
        // Superseded lines pile up as objects come and go; past twice the live ones, the log is rewritten.
        if (lines > 2 * found.Count + 64)
        {
            try
            {
                var temporary = TemporaryPath(RecordsPath);
                File.WriteAllText(temporary, string.Concat(found.Values));
                File.Move(temporary, RecordsPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The longer log still reads the same.
            }
        }
        return found;
    }

    private static string RecordText(string sha256, FileInfo info) => RecordText(sha256, info.Length, info.LastWriteTimeUtc.Ticks);

    private static string RecordText(string sha256, long length, long writtenTicks) =>
        string.Create(CultureInfo.InvariantCulture, $"{sha256} {length} {writtenTicks}\n");

    private static string CheckHash(string sha256) =>
        Catalogue.IsSha256Hex(sha256) ? sha256 : throw new ContentException(ContentFailureKind.InvalidContent, $"'{sha256}' is not a SHA-256 in lower-case hex; it cannot name a cached bundle.");

    private sealed class Release(Action action) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                action();
        }
    }
}
