using Ferry.Content;

namespace Ferry.Main;

/// <summary>Where the bootstrap screen puts a failure's reason.</summary>
public enum FailurePanel
{
    /// <summary>The reason line on the progress card, in place of the controller's progress text.</summary>
    ReasonLine,

    /// <summary>The update-required panel in place of the progress card: only an update of the game helps.</summary>
    UpdateRequired,
}

/// <summary>
/// A text of the screen, by its key in the resource files (Resources/ScreenStrings*.resx); an empty
/// key is no text. "{where}" stands where the failure's folder goes, in the brackets of the language,
/// and goes away when the failure names none; "{needed}" stands for the free space a download still needs.
/// </summary>
public sealed record ScreenWording(string Key)
{
    /// <summary>No text.</summary>
    public static readonly ScreenWording None = new("");

    /// <summary>The text in <paramref name="language"/>, holes unfilled.</summary>
    public string In(ScreenLanguage language) => Key.Length == 0 ? "" : language.Text(Key);
}

/// <summary>Everything the shell shows for one kind of content failure: one row of <see cref="FailureScreens"/>.</summary>
/// <param name="Reason">The reason the screen reports it as; kinds with the same reason say the same on the screen.</param>
/// <param name="RetryHelps">
/// False where pressing retry cannot change the outcome: only an update of the game, or a change to
/// the disk or the cache folder made outside the game, helps. The retry button is hidden, and the
/// line under the bar does not promise that a retry goes on.
/// </param>
/// <param name="ProgressClears">True when a download that moves on after the failure shows that the retry worked, so the reason goes.</param>
/// <param name="Panel">Where the reason shows.</param>
/// <param name="Heading">The heading over the card while the reason shows.</param>
/// <param name="Text">The short reason with what the player can do; empty for a kind that is no failure to the player.</param>
/// <param name="ControllerText">The controllers' progress text after "下载失败：" (Chinese, as the controllers speak); null for the first line of the failure's message.</param>
public sealed record FailureScreen(
    ScreenReason Reason,
    bool RetryHelps,
    bool ProgressClears,
    FailurePanel Panel,
    ScreenWording Heading,
    ScreenWording Text,
    string? ControllerText)
{
    /// <summary>The reason when the failure says how much free space the download still needs; null where <see cref="Text"/> serves.</summary>
    public ScreenWording? TextWithNeed { get; init; }

    /// <summary>
    /// True for a failure that only follows from the one shown before it (no catalogue after a failed
    /// update, and the lookups fail too): the reason shown before stays, unless it says no more than this one.
    /// </summary>
    public bool FollowsEarlier { get; init; }

    /// <summary>
    /// True for a failure of the update check after which the content in use may go on offline (no
    /// server answered): while the content system says it plays offline, the screen shows the offline
    /// notice in place of this reason, the first time it comes.
    /// </summary>
    public bool MayGoOnOffline { get; init; }

    /// <summary>False for a kind that is no failure to the player: nothing new on the server, an operation released.</summary>
    public bool IsShown => Reason != ScreenReason.None;

    /// <summary>Fills "{where}" with <paramref name="where"/> and "{needed}" with <paramref name="needed"/>.</summary>
    internal static string Fill(string text, string where, string needed = "") =>
        ScreenTexts.Fill(text, ("needed", needed), ("where", where));
}

/// <summary>
/// The one table from a kind of content failure to what the shell shows for it: the bootstrap
/// screen's reason, heading, panel and retry button, and the controllers' progress text. A new kind
/// of failure gets its row here and its screen texts in the resource files, under the keys its row
/// names, and nowhere else.
/// </summary>
public static class FailureScreens
{
    private const bool Helps = true, CannotHelp = false, Clears = true, Stays = false;

    private static readonly ScreenWording UpdateFailed = new("Heading.UpdateFailed");
    private static readonly ScreenWording CouldNotStart = new("Heading.CouldNotStart");
    private static readonly ScreenWording ServerTrouble = new("Reason.ServerTrouble");
    private static readonly ScreenWording OutdatedOffer = new("Reason.OutdatedOffer");
    private static readonly ScreenWording ContentRefused = new("Reason.ContentRefused");
    private static readonly ScreenWording SomethingWrong = new("Reason.SomethingWrong");

    private static readonly FailureScreen NoFailure = new(ScreenReason.None, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, ScreenWording.None, null);

    private static readonly FailureScreen Unforeseen = new(ScreenReason.Other, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, SomethingWrong, null);

    private static readonly Dictionary<ContentFailureKind, FailureScreen> Table = new()
    {
        [ContentFailureKind.Unexpected] = Unforeseen,
        [ContentFailureKind.UpdateNotAvailable] = NoFailure,
        [ContentFailureKind.Cancelled] = NoFailure,
        [ContentFailureKind.NoCatalogue] = Unforeseen with { FollowsEarlier = true },
        [ContentFailureKind.ServerUnreachable] = new(
            ScreenReason.Unreachable, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.Unreachable"),
            "无法连接更新服务器，请检查网络后重试")
        {
            MayGoOnOffline = true,
        },
        [ContentFailureKind.ServerError] = new(
            ScreenReason.ServerError, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, ServerTrouble,
            "更新服务器出错，请稍后重试"),
        [ContentFailureKind.MissingOnServer] = new(
            ScreenReason.ServerError, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, ServerTrouble,
            "更新服务器上缺少内容，请稍后重试"),
        [ContentFailureKind.CertificateRefused] = new(
            ScreenReason.CertificateRefused, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.CertificateRefused"),
            "更新服务器的证书不受信任"),
        [ContentFailureKind.Untrusted] = new(
            ScreenReason.Untrusted, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.Untrusted"),
            null),
        [ContentFailureKind.RolledBack] = new(ScreenReason.Outdated, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, OutdatedOffer, null),
        [ContentFailureKind.Expired] = new(ScreenReason.Outdated, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed, OutdatedOffer, null),
        [ContentFailureKind.NotYetValid] = new(
            ScreenReason.ClockWrong, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.NotYetValid"),
            null),
        // A download that moves on does not mend content that needs a newer shell.
        [ContentFailureKind.NeedsNewerShell] = new(
            ScreenReason.NeedsNewerShell, CannotHelp, Stays, FailurePanel.UpdateRequired,
            new("Heading.CannotUseNewContent"),
            new("Reason.NeedsNewerShell"),
            null),
        // A full disk keeps its retry: once space is freed, a retry goes on from what is kept.
        [ContentFailureKind.DiskFull] = new(
            ScreenReason.DiskFull, Helps, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.DiskFull"),
            "磁盘空间不足{where}")
        {
            TextWithNeed = new("Reason.DiskFullNeeded"),
        },
        [ContentFailureKind.DiskReadOnly] = new(
            ScreenReason.DiskReadOnly, CannotHelp, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.DiskReadOnly"),
            "缓存所在的磁盘是只读的{where}，请让它可写后重新启动"),
        [ContentFailureKind.NoPermission] = new(
            ScreenReason.NoPermission, CannotHelp, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.NoPermission"),
            "没有写入缓存文件夹的权限{where}，请授予权限后重新启动"),
        [ContentFailureKind.CacheRefused] = new(
            ScreenReason.CacheRefused, CannotHelp, Clears, FailurePanel.ReasonLine, UpdateFailed,
            new("Reason.CacheRefused"),
            "缓存文件夹中有不是游戏创建的链接或特殊文件{where}，请移走后重新启动"),
        [ContentFailureKind.InvalidContent] = new(
            ScreenReason.ContentRefused, Helps, Clears, FailurePanel.ReasonLine, CouldNotStart, ContentRefused,
            "下载的内容已损坏，请重试"),
        [ContentFailureKind.StartFailed] = new(ScreenReason.ContentRefused, Helps, Clears, FailurePanel.ReasonLine, CouldNotStart, ContentRefused, null),
        // A shell and content of two app ids: what a studio sees when its dev shell runs another
        // game's id. The text names both ids and what to change; the message's first line does too.
        [ContentFailureKind.OtherApp] = new(
            ScreenReason.OtherApp, CannotHelp, Stays, FailurePanel.ReasonLine, CouldNotStart,
            new("Reason.OtherApp"),
            null),
    };

    /// <summary>Every kind's row.</summary>
    public static IReadOnlyDictionary<ContentFailureKind, FailureScreen> Rows => Table;

    /// <summary>The row of <paramref name="kind"/>; a kind without one shows as a failure nobody foresaw.</summary>
    public static FailureScreen Of(ContentFailureKind kind) => Table.GetValueOrDefault(kind, Unforeseen);
}
