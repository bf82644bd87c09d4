using System.Security.Cryptography;

namespace Ferry.Content.Tests;

/// <summary>What the planning side of the cache reports as missing, for a folder large enough to be read from several threads.</summary>
public sealed class CachePlanningTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-planning-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Missing_names_exactly_the_bundles_that_are_absent_of_the_wrong_length_or_corrupt_in_their_order()
    {
        var cache = new ContentCache(root);
        cache.EnsureFolders();
        var bundles = new List<BundleRef>();
        var expected = new List<BundleRef>();
        for (var i = 0; i < 1_500; i++)
        {
            var body = BitConverter.GetBytes(i);
            var sha = Convert.ToHexStringLower(SHA256.HashData(body));
            var bundle = new BundleRef($"b{i}", sha, body.Length, $"bundles/{sha}.zip");
            bundles.Add(bundle);
            switch (i % 5)
            {
                case 0:
                    // Never fetched.
                    expected.Add(bundle);
                    break;
                case 1:
                    // Cached and recorded as checked.
                    File.WriteAllBytes(cache.ObjectPath(sha), body);
                    cache.MarkVerified(sha);
                    break;
                case 2:
                    // Cached without a record: hashed, and found sound.
                    File.WriteAllBytes(cache.ObjectPath(sha), body);
                    break;
                case 3:
                    // Cut short.
                    File.WriteAllBytes(cache.ObjectPath(sha), body[..2]);
                    expected.Add(bundle);
                    break;
                default:
                    // The right length, the wrong bytes, no record.
                    File.WriteAllBytes(cache.ObjectPath(sha), [9, 9, 9, 9]);
                    expected.Add(bundle);
                    break;
            }
        }
        cache.FlushRecords();

        // A fresh cache object reads the folder and the records as a new start does.
        var missing = new ContentCache(root).Missing(bundles);

        Assert.Equal(expected.Select(b => b.Id), missing.Select(b => b.Id));
        // What did not pass is evicted, and the next plan agrees.
        Assert.Equal(expected.Select(b => b.Id), new ContentCache(root).Missing(bundles).Select(b => b.Id));
        Assert.Equal(600, Directory.GetFiles(Path.Combine(root, "objects")).Length);
    }

    [Fact]
    public void The_record_log_counts_the_last_sound_line_of_a_hash_and_nothing_torn_or_malformed()
    {
        var cache = new ContentCache(root);
        cache.EnsureFolders();
        // Every object holds the wrong bytes at the right length: only a record that counts spares it the hash check.
        var bundles = Enumerable.Range(0, 7).Select(i =>
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            File.WriteAllBytes(cache.ObjectPath(sha), [9, 9, 9, 9]);
            return new BundleRef($"b{i}", sha, 4, $"bundles/{sha}.zip");
        }).ToArray();
        string Line(int i, string? tail = null) =>
            $"{bundles[i].Sha256} {tail ?? $"4 {File.GetLastWriteTimeUtc(cache.ObjectPath(bundles[i].Sha256)).Ticks}"}";
        var log = string.Join("", [
            Line(0) + "\n",
            Line(1) + "\r\n",
            Line(2) + "\r",
            Line(3) + "\n" + Line(3, "-1 0") + "\n",
            Line(4) + "\n" + Line(4) + " extra\n",
            Line(5) + "\n" + bundles[5].Sha256[..40] + "\n",
            "\n\nnot a record\n",
            Line(6)[..^3],
        ]);
        File.WriteAllText(cache.RecordsPath, log);

        var missing = new ContentCache(root).Missing(bundles);

        Assert.Equal(["b3", "b4", "b6"], missing.Select(b => b.Id));
    }

    [Fact]
    public void The_folder_stat_reads_what_FileInfo_reads_for_files_links_folders_and_names_not_there()
    {
        var file = Path.Combine(root, "file");
        File.WriteAllBytes(file, new byte[1234]);
        // A write time with a fraction of a tick, which both must round the same way.
        File.SetLastWriteTimeUtc(file, new DateTime(2026, 12, 29, 4, 5, 6, DateTimeKind.Utc).AddTicks(1234567));
        File.WriteAllBytes(Path.Combine(root, "empty"), []);
        File.CreateSymbolicLink(Path.Combine(root, "link"), file);
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(root, "gone"));
        Directory.CreateDirectory(Path.Combine(root, "folder"));

        using var stats = new CacheFiles.FolderStats(root);
        foreach (var name in new[] { "file", "empty", "link", "folder", "gone", "dangling", "f\u00e9" })
        {
            var info = new FileInfo(Path.Combine(root, name));
            var expected = info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1L, 0L);
            Assert.Equal((name, expected), (name, stats.Of(name)));
        }
    }
}
