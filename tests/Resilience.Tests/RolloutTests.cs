using System.Security.Cryptography;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A staged rollout: the catalogue carries a signed fraction, each install decides by its random id
/// kept in the cache folder, and an install outside the fraction stays on the catalogue published
/// before, which the server keeps next to the new one.
/// </summary>
public sealed class RolloutTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 16 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public void About_half_of_200_installs_take_a_half_rollout_and_each_decides_the_same_way_every_time()
    {
        var ids = Enumerable.Range(0, 200).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))).ToArray();

        var taking = ids.Count(id => StagedRollout.Takes(id, 7, 0.5));

        // Binomial(200, 0.5): mean 100, standard deviation about 7.1; five of them either way.
        Assert.InRange(taking, 65, 135);
        Assert.All(ids, id => Assert.Equal(StagedRollout.Takes(id, 7, 0.5), StagedRollout.Takes(id, 7, 0.5)));
        // A fraction that grows only adds installs; the whole audience takes it.
        Assert.All(ids.Where(id => StagedRollout.Takes(id, 7, 0.1)), id => Assert.True(StagedRollout.Takes(id, 7, 0.5)));
        Assert.All(ids, id => Assert.True(StagedRollout.Takes(id, 7, 1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_install_takes_the_staged_version_only_inside_the_fraction_and_otherwise_the_previous_one(bool inside)
    {
        var id = IdWhere(p => inside ? p < 0.5 : p >= 0.5);
        Directory.CreateDirectory(content.CacheFolder);
        File.WriteAllText(Path.Combine(content.CacheFolder, "install.id"), id);
        var previous = content.Publish(6);
        File.WriteAllBytes(Path.Combine(content.ServerFolder, StagedRollout.PreviousCatalogueName), previous);
        content.ServeCatalogue(content.Sign(content.CatalogueOf(7, rollout: 0.5).ToJsonBytes()));

        using var shell = new Shell(server.BaseUrl, content, content.Sign(content.CatalogueOf(5).ToJsonBytes()));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(inside ? 7 : 6, shell.System.ContentVersion);
        Assert.Equal(inside ? 0 : 1, server.RequestsFor("/" + StagedRollout.PreviousCatalogueName).Count);
        // The next check decides the same way and finds nothing new.
        var again = await shell.Fail(shell.System.UpdateCatalogues());
        Assert.Equal(ContentFailureKind.UpdateNotAvailable, ContentException.KindOf(again));
        Assert.Equal(inside ? 7 : 6, shell.System.ContentVersion);
        // Completing the rollout brings every install along.
        content.ServeCatalogue(content.Sign(content.CatalogueOf(7).ToJsonBytes()));
        if (!inside)
            await shell.Succeed(shell.System.UpdateCatalogues());
        Assert.Equal(7, shell.System.ContentVersion);
    }

    private static string IdWhere(Func<double, bool> wanted)
    {
        for (var i = 0; i < 1000; i++)
        {
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            if (wanted(StagedRollout.Position(id, 7)))
                return id;
        }
        throw new InvalidOperationException("No id in 1000 tries falls where wanted.");
    }
}
