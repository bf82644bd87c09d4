/*
 * Guards ContentCache against relying on stale answers from ReadAhead. One cache object writes
 * objects and verification records, and a second one on the same folder reads ahead and then plans
 * with Missing. The first test changes one object between the two steps, the other lets them
 * overlap. FlushRecords has to come before the second cache is made, or it would find no records
 * to read.
 */
using System.Security.Cryptography;

namespace Ferry.Content.Tests;

/// <summary>A plan after the cache's reading ahead still judges every object as it is at the plan.</summary>
public sealed class CacheReadAheadTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-read-ahead-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("cut in place")]
    [InlineData("grown in place")]
    [InlineData("rewritten in place")]
    [InlineData("renamed over")]
    public async Task An_object_changed_after_the_reading_ahead_is_missing_at_the_plan(string change)
    {
        var cache = new ContentCache(root);
        cache.EnsureFolders();
        var bundles = new List<BundleRef>();
        for (var i = 0; i < 1_500; i++)
        {
            var body = BitConverter.GetBytes(i);
            var sha = Convert.ToHexStringLower(SHA256.HashData(body));
            File.WriteAllBytes(cache.ObjectPath(sha), body);
            cache.MarkVerified(sha);
            bundles.Add(new BundleRef($"b{i}", sha, body.Length, $"bundles/{sha}.zip"));
        }
        cache.FlushRecords();
        // A new object starts without what the writing cache knows in memory, as a restart would.
        var planning = new ContentCache(root);
        await planning.ReadAhead();

        var path = planning.ObjectPath(bundles[700].Sha256);
        // Taken before the change, so that the new times below are surely different from the
        // recorded one.
        var written = File.GetLastWriteTimeUtc(path);
        switch (change)
        {
            case "cut in place":
                // Neither this nor the next two touch the folder itself.
                using (var cut = new FileStream(path, FileMode.Open, FileAccess.Write))
                    cut.SetLength(2);
                // The object is now 2 bytes long where its bundle says 4, so the length alone
                // gives it away.
                break;
            case "grown in place":
                File.AppendAllBytes(path, [1]);
                break;
            case "rewritten in place":
                using (var over = new FileStream(path, FileMode.Open, FileAccess.Write))
                    over.Write([9, 9, 9, 9]);
                // The length is still 4, which leaves the write time as the sign of change. Moving
                // it a full second on keeps the test free of the file system's clock resolution.
                File.SetLastWriteTimeUtc(path, written.AddSeconds(1));
                break;
            default:
                var replacement = Path.Combine(root, "replacement");
                File.WriteAllBytes(replacement, [8, 8, 8, 8]);
                File.SetLastWriteTimeUtc(replacement, written.AddSeconds(1));
                // A move keeps the file's own write time, so the replacement arrives with the
                // right length and a time one second later.
                File.Move(replacement, path, overwrite: true);
                break;
        }

        var missing = planning.Missing(bundles);

        Assert.Equal(["b700"], missing.Select(b => b.Id));
        // A second plan of the same run agrees, and the sound objects stay.
        Assert.Equal(["b700"], planning.Missing(bundles).Select(b => b.Id));
        // 1,500 objects less the one evicted: the plan deletes what it found corrupt and nothing
        // else.
        Assert.Equal(1_499, Directory.GetFiles(planning.Objects).Length);
    }

    [Fact]
    public async Task A_plan_while_the_reading_ahead_runs_waits_for_it_and_agrees_with_a_fresh_start()
    {
        var cache = new ContentCache(root);
        cache.EnsureFolders();
        var bundles = Enumerable.Range(0, 2_000).Select(i =>
        {
            var body = BitConverter.GetBytes(i);
            var sha = Convert.ToHexStringLower(SHA256.HashData(body));
            if (i % 3 != 0)
            {
                File.WriteAllBytes(cache.ObjectPath(sha), body);
                cache.MarkVerified(sha);
            }
            // Select is lazy and this lambda writes files, so the ToList that ends the chain is
            // what makes the writes happen, once and before FlushRecords.
            return new BundleRef($"b{i}", sha, body.Length, $"bundles/{sha}.zip");
        }).ToList();
        cache.FlushRecords();
        var planning = new ContentCache(root);

        var ahead = planning.ReadAhead();
        // Called before the reading ahead is awaited, so the two may overlap. Bundles 0, 3, 6 and
        // so on up to 1998 were never written, which makes 667 missing.
        var missing = planning.Missing(bundles);
        await ahead;

        Assert.Equal(bundles.Where((_, i) => i % 3 == 0).Select(b => b.Id), missing.Select(b => b.Id));
        // Asking again returns the same task, so the folder is not read ahead twice.
        Assert.Same(ahead, planning.ReadAhead());
        Assert.Equal(missing.Select(b => b.Id), new ContentCache(root).Missing(bundles).Select(b => b.Id));
    }
}
