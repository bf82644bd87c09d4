/*
 * Tries AtomicFile.Write on real files: over an older file, over a symbolic link and over a folder
 * that makes it fail. Each test works in a temporary folder of its own, which Dispose removes, and
 * two of them also look there for temporary files left behind.
 */
using System.Text;

namespace Ferry.Content.Tests;

/// <summary>The one file write of the cache and the tool: whole or not at all, and never through a link.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ferry-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// This relies on temporary files lying beside the target and ending in .tmp. If that naming
    /// changes, the pattern must follow, or the checks for leftovers would find nothing whatever
    /// happens.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(folder, "*.tmp");

    [Fact]
    public void Replaces_the_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(folder, "catalogue.json");
        // Writing in place without truncating would leave "new and longer than the new", so the
        // longer old text exposes it.
        File.WriteAllText(path, "old and longer than the new");

        AtomicFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Empty(Leftovers());
        Assert.True(ContentCache.IsTemporaryName(Path.GetFileName(AtomicFile.TemporaryPath(path))), "the cache's sweep knows the temporary names");
    }

    [SkippableFact]
    public void A_link_at_the_path_is_replaced_not_written_through()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights there that a test run lacks");
        var elsewhere = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "not the cache's");
        var path = Path.Combine(folder, "catalogue.json");
        File.CreateSymbolicLink(path, elsewhere);

        AtomicFile.Write(path, Encoding.UTF8.GetBytes("new"));

        Assert.Equal("not the cache's", File.ReadAllText(elsewhere));
        // A null target means that the path is now a plain file and no longer a link.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_keeps_what_was_there_and_leaves_no_temporary_file()
    {
        // A folder in the file's place: the rename fails after the bytes were written and flushed.
        var path = Path.Combine(folder, "catalogue.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "kept.txt"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "new"u8));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "kept.txt")));
        Assert.Empty(Leftovers());
    }
}
