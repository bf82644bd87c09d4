namespace Ferry.Content.Tests;

public sealed class SpaceCheckTests
{
    [Theory]
    [InlineData(1, "1 byte")]
    [InlineData(999, "999 bytes")]
    [InlineData(1_000, "1 kB")]
    // Rounded up: a player who frees what it says has enough.
    [InlineData(1_000_001, "1.1 MB")]
    [InlineData(1_200_000_000, "1.2 GB")]
    [InlineData(5_000_000_000_000_000, "5 PB")]
    public void Sizes_read_in_decimal_units_never_below_the_bytes(long bytes, string said) =>
        Assert.Equal(said, SpaceCheck.Describe(bytes));

    [Fact]
    public void A_bundle_needs_its_whole_length_in_blocks_less_its_part_and_a_block_for_its_commit()
    {
        var whole = new BundleRef("a", new string('a', 64), 10_000, "a.zip");
        var half = new BundleRef("b", new string('b', 64), 10_000, "b.zip");
        // A part longer than its bundle (a server's stray bytes) frees nothing beyond the bundle.
        var over = new BundleRef("c", new string('c', 64), 5_000, "c.zip");
        var held = new Dictionary<string, long> { [half.Sha256] = 4_096, [over.Sha256] = 9_000 };

        var needed = SpaceCheck.Needed([whole, half, over], b => held.GetValueOrDefault(b.Sha256));

        Assert.Equal((12_288 + 4_096) + (12_288 - 4_096 + 4_096) + (8_192 - 8_192 + 4_096), needed);
    }
}
