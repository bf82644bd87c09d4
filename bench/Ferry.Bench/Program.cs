using Ferry.Bench;

return args switch
{
    ["watch", .. var rest] => WatchCommand.Run(rest),
    ["catalogue", .. var rest] => CatalogueCommand.Run(rest),
    ["update-check", .. var rest] => UpdateCheckCommand.Run(rest),
    // Bundles the content system transfers at the same time by default; the parallel peer matches it.
    ["transfers"] => Transfers(),
    _ => Usage(),
};

static int Transfers()
{
    Console.WriteLine(new Ferry.Content.TransferLimits().Parallelism.ToString(System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("""
        Usage: ferry-bench watch --lines FILE [--peak-rss FILE] [--timeout S] -- PROGRAM [ARGS...]
               ferry-bench catalogue --entries N --bundles N [--runs N] [--work DIR]
               ferry-bench update-check --content URL --cache DIR --trust FILE --app ID
               ferry-bench transfers
        """);
    return 2;
}
