namespace Ferry.Content;

/// <summary>
/// What one read of catalogue.json and catalogue.etag found for a trusted catalogue: the ETag to
/// send with its next check (none when the cached bytes were not its bytes, or no ETag was
/// stored), and the length and write time each file had just before the read (none when it was
/// missing). While both files still show the same, and the same catalogue is trusted, the read
/// would find the same, so the next check need not read and compare the whole cached catalogue.
/// </summary>
internal sealed record StoredETag(TrustedCatalogue For, string? ETag, FileStamp? Catalogue, FileStamp? Tag)
{
    /// <summary>True when this was read for <paramref name="current"/> and both files show what they showed then.</summary>
    public bool StillHolds(TrustedCatalogue current, FileStamp? catalogue, FileStamp? tag) =>
        ReferenceEquals(For, current) && Catalogue == catalogue && Tag == tag;
}

/// <summary>
/// A file's length and last write time: files in the cache are replaced by renaming a new file
/// over them, which gives the name a new write time.
/// </summary>
internal readonly record struct FileStamp(long Length, long WrittenTicks)
{
    /// <summary>The file's stamp now; none when it does not exist.</summary>
    public static FileStamp? Of(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }

    // Compared field by field: the generated equality goes through the default comparer of long,
    // whose first use in a process costs more than the rest of a check's own work.
    public bool Equals(FileStamp other) => Length == other.Length && WrittenTicks == other.WrittenTicks;

    public override int GetHashCode() => HashCode.Combine(Length, WrittenTicks);
}
