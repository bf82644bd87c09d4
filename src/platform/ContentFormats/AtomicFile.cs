namespace Ferry.Content;

/// <summary>
/// Replaces a file so that a reader sees the old bytes or the new, never a mix: the bytes go to a
/// temporary file beside it, which is flushed to disk and then renamed over it. The temporary file
/// is created exclusively, so a link planted under its name is not followed, and the rename
/// replaces a link at the path itself instead of writing where it leads. The cache and the
/// content tool both write their files this way.
/// </summary>
internal static class AtomicFile
{
    /// <summary>A fresh temporary name beside <paramref name="path"/>: the path, "." and 32 lower-case hex digits, then ".tmp".</summary>
    public static string TemporaryPath(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>: temporary file, fsync, rename. The folder must exist; a failed write leaves no temporary file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = TemporaryPath(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
