using System.Globalization;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// The part of the bootstrap screen that tells the player what is going on, beside what the
/// controller writes: a line under the progress bar with sizes, rate and time left while content
/// downloads, and the consent question in the player's language. It only reads the content
/// system's public state and the controller's texts; it never writes a field or text that the
/// controller owns.
/// </summary>
public sealed class BootstrapScreen : Component
{
    /// <summary>The line under the bar: "2.1 MB of 5.0 MB · 1.2 MB/s · about 3 s left". Its object is hidden while nothing downloads.</summary>
    public TextElement? ProgressLine;

    /// <summary>The consent message the controller writes (shown as it stands in Chinese).</summary>
    public TextElement? ConsentText;

    /// <summary>The consent message in the player's language, shown in place of <see cref="ConsentText"/> when that is not Chinese.</summary>
    public TextElement? ConsentMessage;

    private readonly TransferRate rate = new();
    private ScreenLanguage language = ScreenLanguage.English;
    private double lastRefresh = double.NegativeInfinity;
    private string mirroredConsent = "";

    protected override void OnCreated()
    {
        language = ScreenLanguages.Of(Services);
        Show(ProgressLine, false);
        var mirror = !language.IsChinese && ConsentMessage is not null;
        Show(ConsentText, !mirror);
        Show(ConsentMessage, mirror);
    }

    protected override void OnFrame()
    {
        ShowProgress();
        MirrorConsent();
    }

    private void ShowProgress()
    {
        if (ProgressLine is null || !Services.TryGet<IContentSystem>(out var content))
            return;
        var now = Services.Time.TotalSeconds;
        var (held, total) = content.ActiveDownloads;
        if (total <= 0)
        {
            rate.Reset();
            lastRefresh = double.NegativeInfinity;
            Show(ProgressLine, false);
            return;
        }
        rate.Sample(now, held);
        // The whole line changes at the rate's pace, so that its numbers can be read.
        if (now - lastRefresh < TransferRate.SampleSeconds && SceneObject.Exists(ProgressLine.Owner) && ProgressLine.Owner.ActiveSelf)
            return;
        lastRefresh = now;
        var left = held >= total ? null : rate.SecondsLeft(total - held);
        ProgressLine.Text = ScreenTexts.ProgressLine(language, held, total, rate.BytesPerSecond, left);
        Show(ProgressLine, true);
    }

    private void MirrorConsent()
    {
        if (ConsentText is null || ConsentMessage is null || language.IsChinese || ConsentText.Text == mirroredConsent)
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

    private static void Show(UiElement? element, bool shown)
    {
        if (element is not null && SceneObject.Exists(element.Owner) && element.Owner.ActiveSelf != shown)
            element.Owner.SetActive(shown);
    }
}
