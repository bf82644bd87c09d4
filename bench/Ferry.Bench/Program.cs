/*
 * Starts one benchmark, chosen by the first argument, and returns its result as the process's exit
 * code. Each command gets the arguments after its name and parses them itself; transfers is
 * answered here from the content system's default limits.
 */
using Ferry.Bench;

// Patterns without a slice match the whole array, so transfers followed by anything but --small
// ends in the usage text.
return args switch
{
    ["watch", .. var rest] => WatchCommand.Run(rest),
    ["catalogue", .. var rest] => CatalogueCommand.Run(rest),
    ["update-check", .. var rest] => UpdateCheckCommand.Run(rest),
    ["bare-get", .. var rest] => BareGetCommand.RunAsync(rest).GetAwaiter().GetResult(),
    ["floor", .. var rest] => FloorCommand.Run(rest),
    ["sprites", .. var rest] => SpritesCommand.Run(rest),
    ["assets-memory", .. var rest] => AssetsMemoryCommand.Run(rest),
    ["entry-read", .. var rest] => EntryReadCommand.Run(rest),
    // Bundles the content system transfers at the same time by default; the parallel peer matches it.
    ["transfers"] => Transfers(small: false),
    ["transfers", "--small"] => Transfers(small: true),
    _ => Usage(),
};

// Large bundles: the large bound (itself within the total one); small bundles: the total bound.
static int Transfers(bool small)
{
    var limits = new Ferry.Content.TransferLimits();
    // The smaller bound wins for large bundles: 8 large within a total of 6 would give 6.
    var transfers = small ? limits.Parallelism : Math.Min(limits.LargeParallelism, limits.Parallelism);
    Console.WriteLine(transfers.ToString(System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}

static int Usage()
{
    // Goes to standard error, which keeps standard output for figures.
    Console.Error.WriteLine($"""
        Usage: ferry-bench watch --lines FILE [--peak-rss FILE] [--timeout S] -- PROGRAM [ARGS...]
               ferry-bench catalogue --entries N --bundles N [--runs N] [--work DIR]
               ferry-bench update-check --content URL --cache DIR --trust FILE --app ID
               ferry-bench bare-get --url URL --etag "ETAG"
               ferry-bench transfers [--small]
               ferry-bench floor files --count N --bytes B --threads T --dir DIR
               ferry-bench floor touch
               {SpritesCommand.Usage}
               {AssetsMemoryCommand.Usage}
               {EntryReadCommand.Usage}
        """);
    return 2;
}
