using System.Globalization;

namespace Ferry.Main;

/// <summary>
/// The texts the bootstrap screen writes, in the player's language: failure headings and reasons
/// with what the player can do, the offline notice and the progress line with units, rate and time left.
/// </summary>
public static class ScreenTexts
{
    private const double Kilo = 1000;

    /// <summary>
    /// The short reason for <paramref name="reason"/>; <paramref name="bytesNeeded"/> fills the
    /// disk-space reason when known, <paramref name="folder"/> names the cache folder in the reasons
    /// of the disk and the folder when known.
    /// </summary>
    public static string Reason(ScreenLanguage language, ScreenReason reason, long? bytesNeeded = null, string? folder = null)
    {
        var zh = language.IsChinese;
        var where = folder is null ? "" : zh ? $"（{folder}）" : $" ({folder})";
        return reason switch
        {
            ScreenReason.None => "",
            ScreenReason.Unreachable => zh ? "无法连接更新服务器。请检查网络连接后重试。" : "Can't reach the update server. Check your connection and retry.",
            ScreenReason.ServerError => zh ? "更新服务器出错或缺少文件。请稍后重试。" : "The update server had a problem or is missing a file. Please retry later.",
            ScreenReason.CertificateRefused => zh ? "更新服务器的安全证书未被接受。请检查本设备的日期和时间，或稍后重试。" : "The update server's security certificate was refused. Check this device's date and time, or retry later.",
            ScreenReason.ClockWrong => zh ? "新内容的日期晚于本设备的时间。请检查本设备的日期和时间后重试。" : "The new content is dated in the future. Check this device's date and time, then retry.",
            ScreenReason.Untrusted => zh ? "下载的内容没有本游戏发行方的签名，已被拒绝。请稍后重试或重新安装游戏。" : "The downloaded content is not signed by this game's publisher and was refused. Retry later or reinstall the game.",
            ScreenReason.Outdated => zh ? "更新服务器提供的内容已过期，已被拒绝。请稍后重试。" : "The update server offered outdated content, which was refused. Please retry later.",
            ScreenReason.NeedsNewerShell => zh ? "当前游戏版本过旧，无法使用新内容。请更新游戏。" : "This version of the game is too old for the new content. Please update the game.",
            ScreenReason.DiskFull when bytesNeeded is > 0 => zh
                ? $"磁盘空间不足{where}：还需要 {Size(bytesNeeded.Value)}。"
                : $"Not enough disk space{where}: {Size(bytesNeeded.Value)} more needed.",
            ScreenReason.DiskFull => zh ? $"磁盘空间不足{where}。请释放一些空间后重试。" : $"Not enough disk space{where}. Free some space and retry.",
            ScreenReason.DiskReadOnly => zh
                ? $"游戏的缓存文件夹{where}所在的磁盘是只读的，无法保存下载。请让该磁盘可写，然后重新启动游戏。"
                : $"The disk of the game's cache folder{where} is read-only, so the download cannot be saved. Make the disk writable, then start the game again.",
            ScreenReason.NoPermission => zh
                ? $"没有写入游戏缓存文件夹{where}的权限。请授予当前用户写入权限，然后重新启动游戏。"
                : $"This user may not write the game's cache folder{where}. Give the user write permission on it, then start the game again.",
            ScreenReason.CacheRefused => zh
                ? $"游戏的缓存文件夹{where}中有不是游戏创建的链接或特殊文件。请将其移走，然后重新启动游戏。"
                : $"The game's cache folder{where} holds a link or special file the game did not make. Move it away, then start the game again.",
            ScreenReason.ContentRefused => zh ? "游戏内容无法启动。请稍后重试或重新安装游戏。" : "The game's content could not be started. Please retry later or reinstall the game.",
            ScreenReason.CacheBusy => zh ? "另一个游戏程序正在更新…" : Ferry.Content.ContentState.AnotherCopyUpdating,
            _ => zh ? "更新时出错。请重试。" : "Something went wrong while updating. Please retry.",
        };
    }

    /// <summary>The heading over the card while <paramref name="reason"/> shows, in place of the scene's "Updating game content".</summary>
    public static string Heading(ScreenLanguage language, ScreenReason reason)
    {
        var zh = language.IsChinese;
        return reason switch
        {
            ScreenReason.NeedsNewerShell => zh ? "无法使用新内容" : "Can't use the new content",
            ScreenReason.ContentRefused => zh ? "游戏无法启动" : "The game could not start",
            _ => zh ? "更新失败" : "Update failed",
        };
    }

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

    /// <summary>The line under the bar after a download failed with <paramref name="held"/> of <paramref name="total"/> bytes in the cache.</summary>
    public static string HeldAfterFailure(ScreenLanguage language, long held, long total) =>
        language.IsChinese
            ? $"已下载 {Size(held)} / {Size(total)}，重试时将从这里继续"
            : $"{Size(held)} of {Size(total)} downloaded; a retry goes on from there";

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
