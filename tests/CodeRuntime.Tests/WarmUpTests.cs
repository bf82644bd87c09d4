/*
 * Holds ShellCodeRuntime.WarmUp to having no visible effect: it may read libraries and a module
 * ahead, but registers and logs nothing. The real SupplyMetadata calls that follow must answer as
 * if no warm-up had run, even when an array changed in between.
 */
using Ferry.Engine;
using Newtonsoft.Json;

namespace Ferry.CodeRuntime.Tests;

public sealed class WarmUpTests
{
    private static string FrameworkFile(string name) => Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name);

    [Fact]
    public void Warming_up_supplies_loads_and_logs_nothing_so_the_real_calls_find_everything_as_before()
    {
        var types = new ComponentTypeRegistry();
        var log = new InMemoryLog();
        var runtime = new ShellCodeRuntime(types, log);
        // The last item is no image at all, so the warm-up has to get past it without throwing.
        var libraries = new[] { File.ReadAllBytes(FrameworkFile("mscorlib.dll")), File.ReadAllBytes(typeof(JsonConvert).Assembly.Location), [1, 2, 3] };

        runtime.WarmUp(libraries, File.ReadAllBytes(typeof(ShellCodeRuntime).Assembly.Location));
        // No libraries and an unreadable module must pass quietly too.
        runtime.WarmUp([], [0, 1, 2, 3]);

        Assert.Empty(runtime.Metadata.Libraries);
        Assert.Empty(log.Lines);
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(libraries[0], MetadataSupplyMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BAD_IMAGE, runtime.SupplyMetadata(libraries[2], MetadataSupplyMode.SuperSet));
    }

    [Fact]
    public void A_supply_takes_what_the_warm_up_read_only_while_the_array_still_holds_those_bytes()
    {
        var runtime = new ShellCodeRuntime(new ComponentTypeRegistry(), new InMemoryLog());
        var json = File.ReadAllBytes(typeof(JsonConvert).Assembly.Location);
        var spoilt = File.ReadAllBytes(FrameworkFile("mscorlib.dll"));
        runtime.WarmUp([json, spoilt], [0]);
        // Clears the very array the warm-up saw. Its reference and length are unchanged, so only a
        // look at the content can tell that the earlier reading no longer applies.
        Array.Clear(spoilt);

        Assert.Equal(MetadataLoadResult.BAD_IMAGE, runtime.SupplyMetadata(spoilt, MetadataSupplyMode.SuperSet));
        Assert.Equal(MetadataLoadResult.OK, runtime.SupplyMetadata(json, MetadataSupplyMode.SuperSet));
        Assert.Equal("Newtonsoft.Json", Assert.Single(runtime.Metadata.Libraries).Name);
    }
}
