using System.Globalization;
using Ferry.Content;
using Ferry.WebFetch;

namespace Ferry.Main;

/// <summary>The texts both bootstrap controllers build: log lines, the progress text and the fetch address.</summary>
internal static class BootstrapText
{
    /// <summary>Fills numbered placeholders; numbers in plain decimal digits, whatever the culture.</summary>
    public static string Format(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// The percentage of the progress text: both sizes as 32-bit floats, divided, times 100, truncated
    /// toward zero. No total shows 0; a quotient too large for an int shows int.MaxValue.
    /// </summary>
    public static int Percent(long downloaded, long total)
    {
        if (total <= 0)
            return 0;
        float done = downloaded;
        float all = total;
        float quotient = done / all;
        float percent = quotient * 100f;
        if (float.IsNaN(percent))
            return 0;
        if (percent >= int.MaxValue)
            return int.MaxValue;
        if (percent <= int.MinValue)
            return int.MinValue;
        return (int)percent;
    }

    /// <summary>"downloaded/total(percent%)", for example 512/2048(25%).</summary>
    public static string Progress(long downloaded, long total) =>
        Format("{0}/{1}({2}%)", downloaded, total, Percent(downloaded, total));

    /// <summary>What the progress text starts with after the base libraries could not be prepared.</summary>
    public const string PreparationFailure = "基础库准备失败：";

    /// <summary>
    /// The progress text after a failed download: a short reason from the failure's row in
    /// <see cref="FailureScreens"/>, or the first line of its message where the row has none.
    /// </summary>
    public static string DownloadFailure(Exception? failure) =>
        "下载失败：" + (failure is null ? ""
            : FailureScreens.Of(ContentException.KindOf(failure)).ControllerText is { } text ? FailureScreen.Fill(text, Where(failure))
            : FirstLine(failure.Message));

    /// <summary>"：folder" for a failure that names the cache folder it happened in; else nothing.</summary>
    private static string Where(Exception failure) => failure is ContentException { Folder: { } folder } ? "：" + folder : "";

    /// <summary>The progress text after the code runtime refused the game module.</summary>
    public static string ModuleRefusal(Exception refused) => "游戏模块加载失败：" + FirstLine(refused.Message);

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>The packaged folder's root, "/", then the file name; the "/" is always inserted.</summary>
    public static string PackagedPath(string root, string asset) => root + "/" + asset;

    /// <summary>
    /// A file URL for a plain path, escaped so that every character of the path survives, and
    /// ".bytes" after a ".dll" ending (letter case must match).
    /// </summary>
    public static string FetchAddress(string path)
    {
        if (!path.Contains("://", StringComparison.Ordinal))
            path = FileAddress.FromPath(path);
        if (path.EndsWith(".dll", StringComparison.Ordinal))
            path += ".bytes";
        return path;
    }
}
