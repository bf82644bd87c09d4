using Ferry.Bench;

return args switch
{
    ["watch", .. var rest] => WatchCommand.Run(rest),
    ["catalogue", .. var rest] => CatalogueCommand.Run(rest),
    ["update-check", .. var rest] => UpdateCheckCommand.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        Usage: ferry-bench watch --lines FILE [--peak-rss FILE] [--timeout S] -- PROGRAM [ARGS...]
               ferry-bench catalogue --entries N --bundles N [--runs N] [--work DIR]
               ferry-bench update-check --content URL --cache DIR --trust FILE --app ID
        """);
    return 2;
}
