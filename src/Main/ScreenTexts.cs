using System.Globalization;
using Ferry.Content;

namespace Ferry.Main;

/// <summary>
/// The texts the bootstrap screen writes, in the player's language: failure headings and reasons
/// with what the player can do, the offline notice and the progress line with units, rate and time left.
/// </summary>
public static class ScreenTexts
{
    private const double Kilo = 1000;

    /// <summary>
    /// The short reason for a failure of <paramref name="kind"/>, with what the player can do; empty
    /// for a kind that is no failure to the player. <paramref name="bytesNeeded"/> fills the
    /// disk-space reason when known, <paramref name="folder"/> names the cache folder in the reasons
    /// of the disk and the folder when known. <paramref name="contentAppId"/> and
    /// <paramref name="shellAppId"/> name the two app ids of a failure of
    /// <see cref="ContentFailureKind.OtherApp"/>; "?" stands for one that is not known.
    /// </summary>
    public static string Reason(ScreenLanguage language, ContentFailureKind kind, long? bytesNeeded = null, string? folder = null, string? contentAppId = null, string? shellAppId = null)
    {
        var row = FailureScreens.Of(kind);
        var where = folder is null ? "" : Fill(language.Text("Failure.Where"), ("folder", folder));
        var text = bytesNeeded is > 0 && row.TextWithNeed is { } withNeed
            ? FailureScreen.Fill(withNeed.In(language), where, Size(bytesNeeded.Value))
            : FailureScreen.Fill(row.Text.In(language), where);
        return kind == ContentFailureKind.OtherApp ? Fill(text, ("content", contentAppId ?? "?"), ("shell", shellAppId ?? "?")) : text;
    }

    /// <summary>The heading over the card while a failure of <paramref name="kind"/> shows, in place of the scene's "Updating game content".</summary>
    public static string Heading(ScreenLanguage language, ContentFailureKind kind) => FailureScreens.Of(kind).Heading.In(language);

    /// <summary>The notice while another copy of the game holds the cache as it updates, and this one waits for it.</summary>
    public static string AnotherCopyUpdating(ScreenLanguage language) => language.Text("AnotherCopyUpdating");

    /// <summary>The heading over the card while the shell goes on offline with the content on this device: nothing is updated.</summary>
    public static string OfflineHeading(ScreenLanguage language) => language.Text("OfflineHeading");

    /// <summary>Shown when the server cannot be reached and the cached content starts.</summary>
    public static string Offline(ScreenLanguage language) => language.Text("Offline");

    /// <summary>
    /// The consent question for the size the controller asks about: "{size}" is the size in units,
    /// "{bytes}" the plain count of bytes as the controller writes it.
    /// </summary>
    public static string ConsentQuestion(ScreenLanguage language, long bytes) =>
        Fill(language.Text("ConsentQuestion"), ("size", Size(bytes)), ("bytes", bytes.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// "2.1 MB of 5.0 MB · 1.2 MB/s · about 3 s left"; the rate and the time left are left out while
    /// they are not known. Both sizes are in the total's unit, and the downloaded one is cut, not
    /// rounded, so that the line reads as the controller's "2100000/5000000(42%)" does: never done
    /// before it is.
    /// </summary>
    public static string ProgressLine(ScreenLanguage language, long held, long total, double? bytesPerSecond, double? secondsLeft)
    {
        var (shownHeld, shownTotal) = held >= total && held > 0 ? (Size(held), Size(total)) : (SizeIn(held, total), Size(total));
        var line = Fill(language.Text("Progress"), ("held", shownHeld), ("total", shownTotal));
        if (bytesPerSecond is { } rate)
            line += $" · {Size((long)rate)}/s";
        if (secondsLeft is { } left)
            line += " · " + TimeLeft(language, left);
        return line;
    }

    /// <summary>
    /// The line under the bar after a download failed with <paramref name="held"/> of
    /// <paramref name="total"/> bytes in the cache; it says that a retry goes on from there only
    /// where <paramref name="retryHelps"/>.
    /// </summary>
    public static string HeldAfterFailure(ScreenLanguage language, long held, long total, bool retryHelps) =>
        Fill(language.Text(retryHelps ? "HeldAfterFailure.RetryGoesOn" : "HeldAfterFailure.Kept"), ("held", Size(held)), ("total", Size(total)));

    /// <summary>Bytes in decimal units with one decimal from kB on: "512 B", "2.1 MB".</summary>
    public static string Size(long bytes)
    {
        if (bytes < Kilo)
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        string[] units = ["kB", "MB", "GB", "TB"];
        var value = bytes / Kilo;
        var unit = 0;
        while (value >= Kilo * 0.9995 && unit < units.Length - 1)
        {
            value /= Kilo;
            unit++;
        }
        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    /// <summary><paramref name="bytes"/> in the unit that <see cref="Size"/> gives <paramref name="total"/>, cut to one decimal.</summary>
    private static string SizeIn(long bytes, long total)
    {
        var shown = Size(total);
        var unit = shown[(shown.LastIndexOf(' ') + 1)..];
        if (unit == "B")
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        // Bytes in a tenth of the unit, so that the cut is exact.
        var tenth = unit switch { "kB" => 100L, "MB" => 100_000L, "GB" => 100_000_000L, _ => 100_000_000_000L };
        var tenths = Math.Max(bytes, 0) / tenth;
        return (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + " " + unit;
    }

    /// <summary>"about 3 s left", "about 2 min left", "about 1 h 5 min left"; never below one second.</summary>
    public static string TimeLeft(ScreenLanguage language, double seconds)
    {
        var s = (long)Math.Max(1, Math.Ceiling(Math.Min(seconds, 100 * 3600)));
        if (s < 60)
            return Fill(language.Text("TimeLeft.Seconds"), ("seconds", Number(s)));
        var minutes = (s + 30) / 60;
        if (minutes < 60)
            return Fill(language.Text("TimeLeft.Minutes"), ("minutes", Number(minutes)));
        var (hours, rest) = (minutes / 60, minutes % 60);
        return Fill(language.Text("TimeLeft.Hours"), ("hours", Number(hours)), ("minutes", Number(rest)));
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts each value in place of its "{name}" in a text of the resource files.</summary>
    internal static string Fill(string text, params (string Name, string Value)[] holes)
    {
        foreach (var (name, value) in holes)
            text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }
}
