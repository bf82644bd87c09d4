/*
 * Splits a command's words into positional values and named options, and hands them out with the
 * checks each command asks for. Parse is the way in, since the constructor is private: it walks
 * the words once, refuses what the command did not declare, and fixes the positional count. The
 * lookup methods then read the collected values. The command's name is kept so that each error can
 * start with it.
 */
using System.Globalization;

namespace Ferry.ContentTool;

/// <summary>
/// The words after a command: positional values and "--name value" options, each option at
/// most once. Anything not declared by the command is a <see cref="UsageException"/>.
/// </summary>
internal sealed class Arguments
{
    private readonly string command;
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);
    private readonly List<string> positional = [];

    private Arguments(string command) => this.command = command;

    /// <summary>
    /// Known option names are given without the leading dashes, as they are compared after the
    /// dashes are cut off. Options and positional values may be mixed in any order.
    /// </summary>
    public static Arguments Parse(string command, IReadOnlyList<string> words, int positionalCount, params string[] knownOptions)
    {
        var result = new Arguments(command);
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            if (word.StartsWith("--", StringComparison.Ordinal))
            {
                var name = word[2..];
                if (Array.IndexOf(knownOptions, name) < 0)
                    throw new UsageException($"{command}: unknown option {word}");
                // A value may not itself begin with two dashes, so "--out --name x" reports --out
                // as lacking a value rather than swallowing --name. A single dash is accepted.
                if (i + 1 >= words.Count || words[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{command}: option {word} needs a value");
                // The increment steps over the value, so the loop does not take it for a
                // positional word.
                if (!result.options.TryAdd(name, words[++i]))
                    throw new UsageException($"{command}: option {word} given twice");
            }
            else
            {
                result.positional.Add(word);
            }
        }

        // The count is also the index of the first surplus word, which is the one named in the
        // error.
        if (result.positional.Count > positionalCount)
            throw new UsageException($"{command}: unexpected argument '{result.positional[positionalCount]}'");
        if (result.positional.Count < positionalCount)
            throw new UsageException($"{command}: expected {positionalCount} folder argument{(positionalCount == 1 ? "" : "s")}, got {result.positional.Count}");
        return result;
    }

    /// <summary>
    /// Parse has matched the count exactly, so indexes from 0 to positionalCount - 1 are valid.
    /// </summary>
    public string Positional(int index) => positional[index];

    public string Required(string name) =>
        options.TryGetValue(name, out var value) ? value : throw new UsageException($"{command}: missing --{name}");

    public string? Optional(string name) => options.GetValueOrDefault(name);

    /// <summary>
    /// Null means the option was not given; a value that is present but malformed or out of range
    /// throws instead.
    /// </summary>
    public long? OptionalInteger(string name, long min, long max)
    {
        if (!options.TryGetValue(name, out var text))
            return null;
        // NumberStyles.None takes digits only, so "-5", "+5", "1,000" and " 5" are refused. A
        // number too big for a long fails to parse and gets the same message.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new UsageException($"{command}: --{name} '{text}' is not a whole number from {min} to {max}");
        return value;
    }
}
