using System.CommandLine;
using System.CommandLine.Parsing;

namespace Ferry.ContentTool.CommandLine;

/// <summary>
/// Turns the parser's errors into the one line that a wrong command line gets: the command, what
/// is wrong and, for a word that matches nothing, the nearest command or option it may have meant.
/// </summary>
internal static class UsageErrors
{
    /// <summary>How far (in single-character edits) a word may be from a name to be offered as what was meant.</summary>
    private const int MaxSuggestionDistance = 2;

    public static string Describe(ParseResult result)
    {
        var command = result.CommandResult.Command;
        var prefix = command is RootCommand ? "" : command.Name + ": ";
        if (result.UnmatchedTokens.Count > 0)
        {
            var word = result.UnmatchedTokens[0];
            if (word.StartsWith('-'))
                return prefix + $"unknown option {word}" + Suggest(word, OptionNames(result));
            if (command.Subcommands.Count > 0)
                return prefix + $"unknown command '{word}'" + Suggest(word, command.Subcommands.Select(c => c.Name)) + "; run ferry-content --help";
            return prefix + $"unexpected argument '{word}'";
        }

        if (command is RootCommand && result.Errors.All(e => e.SymbolResult?.Tokens.Count is null or 0) && result.Tokens.Count == 0)
            return "no command given; run ferry-content --help";
        var first = result.Errors[0];
        if (first.SymbolResult is ArgumentResult { Tokens.Count: 0 } missing)
            return prefix + $"missing {missing.Argument.Name}";
        return prefix + first.Message.TrimEnd('.');
    }

    private static IEnumerable<string> OptionNames(ParseResult result)
    {
        for (var at = result.CommandResult; at is not null; at = at.Parent as CommandResult)
        {
            foreach (var option in at.Command.Options)
            {
                if (at == result.CommandResult || option.Recursive)
                {
                    yield return option.Name;
                    foreach (var alias in option.Aliases)
                        yield return alias;
                }
            }
        }
    }

    private static string Suggest(string word, IEnumerable<string> names)
    {
        var best = names
            .Select(name => (Name: name, Distance: Distance(word, name)))
            .Where(c => c.Distance <= MaxSuggestionDistance)
            .OrderBy(c => c.Distance)
            .ThenBy(c => c.Name, StringComparer.Ordinal)
            .FirstOrDefault();
        return best.Name is null ? "" : $" (did you mean {best.Name}?)";
    }

    /// <summary>Edit distance with adjacent swaps, the commonest typing slip, counted as one edit.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }

        return d[a.Length, b.Length];
    }
}
