using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>The first initialisation sweeps what a killed process left, the object folder beside the catalogue's loading, and is done before it completes.</summary>
public sealed class InitialisationSweepTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    private TestContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestContentServer.StartAsync(content.ServerFolder);
        await Harness.LeaveEarlierStartAsync(server, content, version: 3, downloaded: true);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task Temporary_files_in_the_root_and_among_many_objects_are_gone_when_the_initialisation_completes_and_nothing_else_is()
    {
        var objects = Directory.GetFiles(content.Objects).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(objects);
        // Enough other names that the object folder takes a while to look through.
        for (var i = 0; i < 3_000; i++)
            File.WriteAllBytes(Path.Combine(content.Objects, $"{i:x64}.part"), [1]);
        const string Guid = "0123456789abcdef0123456789abcdef";
        string[] left = [Path.Combine(content.CacheFolder, $"catalogue.json.{Guid}.tmp"), $"{objects[0]}.{Guid}.tmp", $"{objects[0]}.part.validator.{Guid}.tmp"];
        // Names the cache never gives its temporary files are someone else's.
        string[] foreign = [Path.Combine(content.CacheFolder, "report.tmp"), Path.Combine(content.Objects, "89ab.tmp"), Path.Combine(content.Objects, $"89ab.{Guid}.tmp")];
        foreach (var file in left.Concat(foreign))
            File.WriteAllBytes(file, [1, 2, 3]);

        using var shell = new Harness(server.BaseUrl, content);
        await shell.Succeed(shell.System.Initialize());

        Assert.All(left, file => Assert.False(File.Exists(file), $"{file} was not swept"));
        Assert.All(foreign, file => Assert.True(File.Exists(file), $"{file} was swept"));
        Assert.Equal(3_000, Directory.GetFiles(content.Objects, "*.part").Length);
        Assert.All(objects, file => Assert.True(File.Exists(file)));
        // What the objects hold is still whole: a plan finds nothing to fetch.
        Assert.Equal(0, await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download"))));
    }
}
