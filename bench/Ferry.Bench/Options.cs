/*
 * Steps through a command line two arguments at a time, storing each value under its name without
 * the dashes.
 */
namespace Ferry.Bench;

/// <summary>"--name value" pairs of a command line.</summary>
internal static class Options
{
    public static Dictionary<string, string> Read(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"expected an option such as --frames, not '{args[i]}'");
            // The indexer lets a repeated name keep its last value.
            options[args[i][2..]] = args[i + 1];
        }
        return options;
    }
}
