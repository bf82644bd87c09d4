/*
 * Turns a byte count into display text by dividing by 1024 until it fits a unit.
 */
using System.Globalization;

namespace Ferry.ContentTool;

internal static class Sizes
{
    /// <summary>"512 B", "20.1 MiB": binary units, one decimal above bytes, invariant culture.</summary>
    public static string Format(long bytes)
    {
        string[] units = ["KiB", "MiB", "GiB", "TiB"];
        if (bytes < 1024)
            return string.Create(CultureInfo.InvariantCulture, $"{bytes} B");
        double value = bytes;
        // Starts at -1 because the first division gives KiB, index 0; sizes reaching here always
        // divide once.
        var unit = -1;
        // Stops at TiB, so 2048 TiB prints as "2048.0 TiB".
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{value:0.0} {units[unit]}");
    }
}
