using System.CommandLine;
using System.Globalization;

namespace Ferry.ContentTool.CommandLine;

/// <summary>Options whose value is a whole number within bounds, refused at parse time with the bounds named.</summary>
internal static class WholeNumberOption
{
    /// <summary>An optional "--<paramref name="name"/> N": null when absent, otherwise a number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<long?> Create(string name, long min, long max, string description) =>
        new("--" + name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                    return value;
                result.AddError($"--{name} '{text}' is not a whole number from {min} to {max}");
                return null;
            },
        };
}
