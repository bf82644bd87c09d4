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
    /// of the disk and the folder when known.
    /// </summary>
    public static string Reason(ScreenLanguage language, ContentFailureKind kind, long? bytesNeeded = null, string? folder = null)
    {
        var row = FailureScreens.Of(kind);
        var where = folder is null ? "" : language.IsChinese ? $"（{folder}）" : $" ({folder})";
        return bytesNeeded is > 0 && row.TextWithNeed is { } withNeed
            ? FailureScreen.Fill(withNeed.In(language), where, Size(bytesNeeded.Value))
            : FailureScreen.Fill(row.Text.In(language), where);
    }

    /// <summary>The heading over the card while a failure of <paramref name="kind"/> shows, in place of the scene's "Updating game content".</summary>
    public static string Heading(ScreenLanguage language, ContentFailureKind kind) => FailureScreens.Of(kind).Heading.In(language);

    /// <summary>The notice while another copy of the game holds the cache as it updates, and this one waits for it.</summary>
    public static string AnotherCopyUpdating(ScreenLanguage language) =>
        language.IsChinese ? "另一个游戏程序正在更新…" : ContentState.AnotherCopyUpdating;

    /// <summary>The heading over the card while the shell goes on offline with the content on this device: nothing is updated.</summary>
    public static string OfflineHeading(ScreenLanguage language) => language.IsChinese ? "正在启动游戏" : "Starting the game";

    /// <summary>The heading of the panel shown when only an update of the game helps.</summary>
    public static string UpdateRequiredTitle(ScreenLanguage language) => language.IsChinese ? "需要更新游戏" : "Update required";

    /// <summary>Shown when the server cannot be reached and the cached content starts.</summary>
    public static string Offline(ScreenLanguage language) =>
        language.IsChinese ? "离线：正在运行本设备上的版本" : "Offline: playing the version on this device";

    /// <summary>The consent question in English, for the size the controller asks about.</summary>
    public static string ConsentQuestion(ScreenLanguage language, long bytes) =>
        language.IsChinese
            ? BootstrapText.Format("有{0}bytes大小的资源需要下载，确认开始下载么？", bytes)
            : $"{Size(bytes)} of game content needs downloading. Start the download?";

    /// <summary>
    /// "2.1 MB of 5.0 MB · 1.2 MB/s · about 3 s left"; the rate and the time left are left out while
    /// they are not known. Both sizes are in the total's unit, and the downloaded one is cut, not
    /// rounded, so that the line reads as the controller's "2100000/5000000(42%)" does: never done
    /// before it is.
    /// </summary>
    public static string ProgressLine(ScreenLanguage language, long held, long total, double? bytesPerSecond, double? secondsLeft)
    {
        var zh = language.IsChinese;
        var (shownHeld, shownTotal) = held >= total && held > 0 ? (Size(held), Size(total)) : (SizeIn(held, total), Size(total));
        var line = zh ? $"已下载 {shownHeld} / {shownTotal}" : $"{shownHeld} of {shownTotal}";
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
        (language.IsChinese, retryHelps) switch
        {
            (true, true) => $"已下载 {Size(held)} / {Size(total)}，重试时将从这里继续",
            (true, false) => $"已下载 {Size(held)} / {Size(total)}，已保留",
            (false, true) => $"{Size(held)} of {Size(total)} downloaded; a retry goes on from there",
            (false, false) => $"{Size(held)} of {Size(total)} downloaded and kept",
        };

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
        var zh = language.IsChinese;
        var s = (long)Math.Max(1, Math.Ceiling(Math.Min(seconds, 100 * 3600)));
        if (s < 60)
            return zh ? $"约剩 {s} 秒" : $"about {s} s left";
        var minutes = (s + 30) / 60;
        if (minutes < 60)
            return zh ? $"约剩 {minutes} 分钟" : $"about {minutes} min left";
        var (hours, rest) = (minutes / 60, minutes % 60);
        return zh ? $"约剩 {hours} 小时 {rest} 分钟" : $"about {hours} h {rest} min left";
    }
}
