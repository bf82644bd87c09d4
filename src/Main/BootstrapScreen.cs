using System.Globalization;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// The part of the bootstrap screen that tells the player what is going on, beside what the
/// controller writes: the progress bar and a line under it with sizes, rate and time left while
/// content downloads, both read from the controller's own progress text of the same frame, so that
/// the three never disagree; after a failure, a bar and a line that show what the cache still
/// holds; a heading and a short reason for each kind of failure with what the player can do, the
/// retry button hidden where a retry cannot help and a panel of its own when only an update of the
/// game helps; a notice when the shell goes on offline; and the consent question in the player's
/// language. It reads the content system's public state and the controller's texts only; it
/// never writes a field or text that the controller owns.
/// </summary>
public sealed class BootstrapScreen : Component
{
    /// <summary>The line under the bar: "2.1 MB of 5.0 MB · 1.2 MB/s · about 3 s left". Its object is hidden while nothing downloads.</summary>
    public TextElement? ProgressLine;

    /// <summary>
    /// The bar: the controller's downloaded and total bytes while it shows them, what the cache holds
    /// of the download while a failure shows.
    /// </summary>
    public ProgressBarElement? ProgressBar;

    /// <summary>The line that says what the screen does; the scene's own wording, or a failure's heading while one shows.</summary>
    public TextElement? Heading;

    /// <summary>The reason for the last failure and what the player can do. Its object is hidden while there is none.</summary>
    public TextElement? Reason;

    /// <summary>The controller's progress text; its object gives way to <see cref="Reason"/> while a reason shows.</summary>
    public TextElement? ProgressText;

    /// <summary>The retry button the controller shows on every failure; hidden again where a retry cannot help.</summary>
    public SceneObject? RetryButton;

    /// <summary>Shown in place of the progress card when the content needs a newer game.</summary>
    public SceneObject? UpdatePanel;

    /// <summary>The update panel's text.</summary>
    public TextElement? UpdateText;

    /// <summary>A one-line notice: the shell plays offline, or waits for another copy of the game.</summary>
    public TextElement? Notice;

    /// <summary>The consent message the controller writes (shown as it stands in Chinese).</summary>
    public TextElement? ConsentText;

    /// <summary>The consent message in the player's language, shown in place of <see cref="ConsentText"/> when the player's language is not the controllers' Chinese.</summary>
    public TextElement? ConsentMessage;

    /// <summary>The controller whose refusal <see cref="RefuseDownload"/> passes on; a scene without a consent dialog has none.</summary>
    public LoadDll? ConsentController;

    private readonly TransferRate rate = new();
    private ScreenLanguage language = ScreenLanguage.English;
    private double lastRefresh = double.NegativeInfinity;
    private double? shownRate;
    private double? shownLeft;
    private string? ownHeading;
    private string mirroredConsent = "";
    private string? readProgressText;
    private (long Done, long Total)? readProgress;
    private string? progressLine;
    private (ScreenLanguage, long, long, double?, double?) progressLineNumbers;
    private int failuresSeen;
    private ContentFailureKind? shownKind;
    private TransferProgress lastDownload;
    private long heldAtFailure = -1;
    private bool offline;
    private int failuresAtOffline = -1;
    private TransferProgress endedAtOffline;
    private bool downloadedOffline;
    private bool fetchingSinceOffline;

    protected override void OnCreated()
    {
        language = ScreenLanguages.Of(Services);
        Show(ProgressLine, false);
        Show(Reason, false);
        Show(Notice, false);
        if (SceneObject.Exists(UpdatePanel))
            UpdatePanel!.SetActive(false);
        var mirror = !language.IsControllersLanguage && ConsentMessage is not null;
        Show(ConsentText, !mirror);
        Show(ConsentMessage, mirror);
    }

    protected override void OnFrame()
    {
        if (!Services.TryGet<IContentSystem>(out var content))
            return;
        var running = content.ActiveDownloads;
        if (running.TotalBytes > 0)
            lastDownload = running;
        TrackOffline(content.State, running, content.LastDownload);
        var failure = ShowFailure(content.State, content.LastDownload);
        ShowProgress(running.TotalBytes > 0, failure);
        ShowHeading(content.State);
        ShowNotice(content.State);
        MirrorConsent();
    }

    /// <summary>
    /// The consent dialog's refusal, for its button and its Esc: one log line, then the controller's
    /// own refusal, which asks the application to quit and hides the dialog.
    /// </summary>
    public void RefuseDownload()
    {
        Log.Info("The player refused the download; the shell quits.");
        ConsentController?.拒绝下载();
    }

    /// <summary>The reason the screen shows now; <see cref="ScreenReason.None"/> when it shows none.</summary>
    public ScreenReason Shown => ShownRow?.Reason ?? ScreenReason.None;

    /// <summary>The row of the failure the screen shows now; null while it shows none.</summary>
    private FailureScreen? ShownRow => shownKind is { } kind ? FailureScreens.Of(kind) : null;

    /// <summary>
    /// Notes when the shell goes offline: the failures reported until then (one reported in the same
    /// frame counts as after), and whether a download has run since, whose failure is then no
    /// report of the update check's.
    /// </summary>
    private void TrackOffline(ContentState state, TransferProgress running, TransferProgress ended)
    {
        if (!state.IsOffline)
        {
            failuresAtOffline = -1;
        }
        else if (failuresAtOffline < 0)
        {
            failuresAtOffline = failuresSeen;
            endedAtOffline = ended;
            downloadedOffline = false;
            fetchingSinceOffline = running.TotalBytes > 0;
        }
        else if (running.TotalBytes > 0 || ended != endedAtOffline)
        {
            downloadedOffline = true;
            fetchingSinceOffline |= running.TotalBytes > 0;
        }
    }

    /// <summary>Takes a new failure's reason, or drops the reason once the download moves on; the row of the failure shown, if any.</summary>
    private FailureScreen? ShowFailure(ContentState state, TransferProgress ended)
    {
        if (state.FailureCount != failuresSeen)
        {
            failuresSeen = state.FailureCount;
            var offlineBefore = offline;
            offline = false;
            if (state.LastReported is { } failure)
                TakeFailure(failure, state.IsOffline && !offlineBefore, ended);
        }
        // A download that moves on after the failure shows that the retry worked.
        if (ShownRow is { ProgressClears: true } && lastDownload.TotalBytes > 0 && lastDownload.DownloadedBytes > heldAtFailure && heldAtFailure >= 0)
        {
            shownKind = null;
            heldAtFailure = -1;
        }
        var shown = ShownRow;
        var update = shown is { Panel: FailurePanel.UpdateRequired };
        var reasonShown = shown is not null && !(update && UpdatePanel is not null);
        Show(Reason, reasonShown);
        Show(ProgressText, !reasonShown);
        if (SceneObject.Exists(UpdatePanel) && UpdatePanel!.ActiveSelf != update)
            UpdatePanel.SetActive(update);
        if (shown is { RetryHelps: false } && SceneObject.Exists(RetryButton) && RetryButton!.ActiveSelf)
            RetryButton.SetActive(false);
        return shown;
    }

    /// <summary>
    /// A new failure: news that the shell plays offline with the content in use, where its row says
    /// so and the content system has just gone offline (<paramref name="newlyOffline"/>); else its
    /// reason, unless it only follows from the reason shown.
    /// </summary>
    private void TakeFailure(ContentFailure failure, bool newlyOffline, TransferProgress ended)
    {
        var row = FailureScreens.Of(failure.Kind);
        if (row.MayGoOnOffline && newlyOffline && shownKind is null && !downloadedOffline)
        {
            // The update check found no server, and the content in use goes on: that is news, not a
            // fault. A download that then finds none is one.
            offline = true;
            return;
        }
        if (!row.IsShown || FollowsShown(row))
            return;
        shownKind = failure.Kind;
        // The content system's account of the download's end is what the cache holds now: a
        // failure may have deleted a part seen growing, and a download that failed between
        // two frames was never seen running.
        if (ended.TotalBytes > 0)
            lastDownload = ended;
        heldAtFailure = lastDownload.DownloadedBytes;
        // A full disk needs room for what the download had still to bring, when the content system does not say.
        var needed = failure.BytesNeeded ?? lastDownload.TotalBytes - lastDownload.DownloadedBytes;
        var text = ScreenTexts.Reason(language, failure.Kind, needed > 0 ? needed : null, failure.Folder, failure.ContentAppId, failure.ShellAppId);
        SetText(Reason, text);
        SetText(UpdateText, text);
    }

    /// <summary>
    /// True when a failure of <paramref name="row"/> only follows from the one shown (the lookups
    /// fail for want of the catalogue whose update failed): the reason shown stays.
    /// </summary>
    private bool FollowsShown(FailureScreen row) => row.FollowsEarlier && ShownRow is { } shown && shown.Reason != row.Reason;

    /// <summary>
    /// True while the shell goes on offline with the content on this device and no reason shows: after
    /// the update check found no server, or a server that offered nothing the shell can take while the
    /// catalogue in use is stale, which the content system reports as "not available", no failure.
    /// A download with bytes to fetch since then shows the device did not hold what the game needs:
    /// the screen shows that download, not an offline game.
    /// </summary>
    private bool GoesOnOffline(ContentState state) =>
        state.IsOffline && shownKind is null && !fetchingSinceOffline && (offline || state.FailureCount == failuresAtOffline);

    private void ShowHeading(ContentState state)
    {
        if (Heading is null)
            return;
        ownHeading ??= Heading.Text;
        SetText(Heading, shownKind is { } kind ? ScreenTexts.Heading(language, kind)
            : GoesOnOffline(state) ? ScreenTexts.OfflineHeading(language)
            : ownHeading);
    }

    private void ShowNotice(ContentState state)
    {
        if (Notice is null)
            return;
        var text = state.IsWaitingForAnotherCopy ? ScreenTexts.AnotherCopyUpdating(language)
            : GoesOnOffline(state) ? ScreenTexts.Offline(language)
            : "";
        SetText(Notice, text);
        Show(Notice, text.Length > 0);
    }

    private void ShowProgress(bool downloading, FailureScreen? failure)
    {
        if (failure is not null)
        {
            // What a failed download already holds stays in the cache, and a retry goes on from it
            // where a retry can help at all.
            var (held, total) = (Math.Max(heldAtFailure, 0), lastDownload.TotalBytes);
            SetBar(total > 0 ? Math.Clamp((float)((double)held / total), 0f, 1f) : 0);
            var kept = held > 0 && held < total;
            if (kept)
                SetText(ProgressLine, ScreenTexts.HeldAfterFailure(language, held, total, failure.RetryHelps));
            Show(ProgressLine, kept);
            ResetRate();
            return;
        }
        // The controller's text of this frame gives the numbers; the bar keeps its last value while
        // the text says something else, as after a download that completed.
        var reading = ControllerProgress();
        if (reading is { } shownNow)
            SetBar(Math.Clamp((float)((double)shownNow.Done / shownNow.Total), 0f, 1f));
        if (!downloading || reading is not var (done, all) || ProgressLine is null)
        {
            ResetRate();
            Show(ProgressLine, false);
            return;
        }
        var now = Services.Time.TotalSeconds;
        rate.Sample(now, done);
        // The rate and the time left change at the rate's pace, so that they can be read; the sizes
        // follow the controller's text on every frame.
        if (now - lastRefresh >= TransferRate.SampleSeconds || !ProgressLine.Owner.ActiveSelf)
        {
            lastRefresh = now;
            shownRate = rate.BytesPerSecond;
            shownLeft = done >= all ? null : rate.SecondsLeft(all - done);
        }
        // The line is written again only when one of its numbers changed.
        var numbers = (language, done, all, shownRate, shownLeft);
        if (progressLine is null || progressLineNumbers != numbers)
        {
            progressLineNumbers = numbers;
            progressLine = ScreenTexts.ProgressLine(language, done, all, shownRate, shownLeft);
        }
        SetText(ProgressLine, progressLine);
        Show(ProgressLine, true);
    }

    private void ResetRate()
    {
        rate.Reset();
        lastRefresh = double.NegativeInfinity;
        shownRate = null;
        shownLeft = null;
    }

    /// <summary>The downloaded and total bytes of the controller's progress text "512/2048(25%)"; null while it shows something else.</summary>
    private (long Done, long Total)? ControllerProgress()
    {
        if (ProgressText is null)
            return null;
        // The text changes only when the controller writes a new one; it is read again only then.
        if (ProgressText.Text != readProgressText)
        {
            readProgressText = ProgressText.Text;
            readProgress = ReadProgress(readProgressText);
        }
        return readProgress;
    }

    /// <summary>Reads "downloaded/total(percent%)"; null for any other text or a total below 1.</summary>
    private static (long Done, long Total)? ReadProgress(string text)
    {
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        var open = text.IndexOf('(', StringComparison.Ordinal);
        if (slash <= 0 || open <= slash + 1 || !text.EndsWith("%)", StringComparison.Ordinal))
            return null;
        return long.TryParse(text.AsSpan(0, slash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var done)
            && long.TryParse(text.AsSpan(slash + 1, open - slash - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var total)
            && total > 0
                ? (done, total)
                : null;
    }

    private void SetBar(float fraction)
    {
        if (ProgressBar is not null && ProgressBar.Value != fraction)
            ProgressBar.Value = fraction;
    }

    private void MirrorConsent()
    {
        if (ConsentText is null || ConsentMessage is null || language.IsControllersLanguage || ConsentText.Text == mirroredConsent)
            return;
        mirroredConsent = ConsentText.Text;
        ConsentMessage.Text = ConsentBytes(mirroredConsent) is { } bytes ? ScreenTexts.ConsentQuestion(language, bytes) : mirroredConsent;
    }

    /// <summary>The size in the controller's consent question "有{0}bytes大小的资源需要下载，确认开始下载么？".</summary>
    internal static long? ConsentBytes(string question)
    {
        const string Before = "有", After = "bytes大小的资源需要下载";
        if (!question.StartsWith(Before, StringComparison.Ordinal))
            return null;
        var end = question.IndexOf(After, StringComparison.Ordinal);
        return end > Before.Length && long.TryParse(question.AsSpan(Before.Length, end - Before.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bytes)
            ? bytes
            : null;
    }

    private static void SetText(TextElement? element, string text)
    {
        if (element is not null && element.Text != text)
            element.Text = text;
    }

    private static void Show(UiElement? element, bool shown)
    {
        if (element is not null && SceneObject.Exists(element.Owner) && element.Owner.ActiveSelf != shown)
            element.Owner.SetActive(shown);
    }
}
