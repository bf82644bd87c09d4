namespace Ferry.Content.Tests;

/// <summary>
/// The floor file: a line per signing key, a bare number kept from before keys were recorded, and
/// a floor of a key no longer listed that binds nothing. Read and raised against a trust of plain
/// keys, in which "listed" is "in the trust file".
/// </summary>
public sealed class RollbackFloorTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-floor-").FullName;
    private readonly SigningKey listed = SigningKey.Generate();
    private readonly SigningKey other = SigningKey.Generate();
    private readonly RollbackFloor floor;

    public RollbackFloorTests()
    {
        var settings = new ContentSettings
        {
            AppId = "ferry.sample",
            Channel = "stable",
            ShellVersion = new Version(1, 0),
            ContentBase = "https://cdn.test/",
            CacheFolder = root,
            Trust = new TrustStore([listed.ToTrustedKey(), other.ToTrustedKey()]),
        };
        var keys = new CatalogueKeys(settings, root, new Retrying(settings.Transfers, TimeProvider.System), TimeProvider.System, null);
        floor = new RollbackFloor(FloorPath, keys);
    }

    private string FloorPath => Path.Combine(root, "catalogue.floor");

    public void Dispose()
    {
        listed.Dispose();
        other.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("3\n", 3)]
    [InlineData("3\n7 {listed}\n", 7)]
    [InlineData("9\n7 {listed}\n", 9)]
    // A floor raised by a key the trust does not list, as one revoked since: it binds nothing.
    [InlineData("7 {listed}\n12 revoked-key\n", 7)]
    // Lines that do not read are passed over, the others stand.
    [InlineData("x\n-4\n5 {listed} extra\n6 {other}\n\n", 6)]
    public void The_floor_is_the_highest_version_of_a_listed_key_or_of_no_key(string file, long expected)
    {
        File.WriteAllText(FloorPath, Fill(file));
        Assert.Equal(expected, floor.Read());
    }

    [Theory]
    // A first raise records the key; the version of a later one replaces it.
    [InlineData(null, 5, "5 {listed}\n")]
    [InlineData("5 {listed}\n", 8, "8 {listed}\n")]
    // A lower version does not lower its key's floor.
    [InlineData("8 {listed}\n", 6, "8 {listed}\n")]
    // A floor of no key that the version reaches becomes the key's; a higher one stays apart.
    [InlineData("4\n", 6, "6 {listed}\n")]
    [InlineData("9\n", 6, "9\n6 {listed}\n")]
    // Other listed keys keep their floors; a floor of a key no longer listed is let go.
    [InlineData("7 {other}\n3 revoked-key\n", 6, "7 {other}\n6 {listed}\n")]
    public void Raising_the_floor_keeps_one_line_per_listed_key(string? before, long version, string after)
    {
        if (before is not null)
            File.WriteAllText(FloorPath, Fill(before));
        floor.Raise(Trusted(version));
        Assert.Equal(Fill(after), File.ReadAllText(FloorPath));
    }

    [Fact]
    public void The_catalogue_held_at_a_revocation_is_the_one_whose_version_is_its_keys_floor()
    {
        File.WriteAllText(FloorPath, Fill("6 {listed}\n4\n"));
        Assert.True(floor.WasHeldAtRevocation(Trusted(6)));
        Assert.True(floor.WasHeldAtRevocation(Trusted(4)));
        Assert.False(floor.WasHeldAtRevocation(Trusted(5)));
        Assert.False(floor.WasHeldAtRevocation(Trusted(6, other.KeyId)));
    }

    private string Fill(string text) => text.Replace("{listed}", listed.KeyId, StringComparison.Ordinal).Replace("{other}", other.KeyId, StringComparison.Ordinal);

    private TrustedCatalogue Trusted(long version, string? signer = null)
    {
        var catalogue = new Catalogue("ferry.sample", "stable", version, KeyFixture.Now, KeyFixture.Now.AddDays(30), new Version(1, 0), [], []);
        return new TrustedCatalogue(catalogue, [], "test") { SignerId = signer ?? listed.KeyId };
    }
}
