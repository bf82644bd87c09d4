namespace Ferry.Content.Tests;

public sealed class PartLengthsTests
{
    [Fact]
    public void One_pass_finds_the_length_of_every_part_and_nothing_else()
    {
        var root = Directory.CreateTempSubdirectory("ferry-part-lengths-").FullName;
        try
        {
            var cache = new ContentCache(root);
            Assert.Empty(cache.PartLengths());
            cache.EnsureFolders();
            var a = new string('a', 64);
            var b = new string('b', 64);
            File.WriteAllBytes(cache.PartPath(a), new byte[300]);
            File.WriteAllBytes(cache.PartPath(b), []);
            // An object, a validator, a stray temporary file and a folder named like a part are no parts.
            File.WriteAllBytes(cache.ObjectPath(new string('c', 64)), new byte[10]);
            File.WriteAllText(cache.ValidatorPath(a), "\"tag\"");
            File.WriteAllBytes(cache.PartPath(a) + ".0123.tmp", new byte[5]);
            Directory.CreateDirectory(cache.PartPath(new string('d', 64)));

            var parts = cache.PartLengths();

            Assert.Equal(new Dictionary<string, long> { [a] = 300, [b] = 0 }, parts);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
