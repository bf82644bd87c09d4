using System.Collections;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// What <see cref="BootstrapRoad"/> needs of the controller it runs for. The controller keeps every
/// field of its own under its given name; the road reaches them through these references and keeps
/// none itself, so two controllers, and the two controller classes, never share a value.
/// </summary>
/// <typeparam name="TItem">The controller's own nested download item.</typeparam>
internal interface IBootstrapController<TItem>
    where TItem : class, IDownloadItem, new()
{
    /// <summary>The controller's class name, which leads its failure log lines.</summary>
    string Name { get; }

    /// <summary>
    /// The consent dialog and the player's consent, or nothing for a controller without consent
    /// state. Only <see cref="LoadDll"/> has it, whatever the other controller's name suggests.
    /// </summary>
    IDownloadConsent? Consent { get; }

    ComponentServices Services { get; }

    SceneObject? RetryButton { get; }

    TextElement? ProgressText { get; }

    ref string SceneName { get; }

    ref List<TItem>? DownloadItems { get; }

    ref TItem? CurrentDownloadItem { get; }

    ref long TotalDownloadSize { get; }

    ref long LastLabelDownloadSize { get; }

    ref ContentHandle DownloadHandle { get; }

    ref bool ShowDownload { get; }

    ref long TotalDownloadedSize { get; }

    ref bool LibraryPreparationFailed { get; }

    /// <summary>Starts <paramref name="steps"/> as a routine the controller owns.</summary>
    Routine StartRoutine(IEnumerator steps);

    /// <summary>Ends every routine the controller owns, nested ones included.</summary>
    void StopAllRoutines();
}

/// <summary>One label's pending download, as the road fills it in and reads it back.</summary>
internal interface IDownloadItem
{
    string? Label { get; set; }

    List<ContentLocation>? Assets { get; set; }
}

/// <summary>The consent dialog's part in the road, for the controller that has one.</summary>
internal interface IDownloadConsent
{
    /// <summary>The start-up sequence, between the metadata supply and its synchronisation: consent for this start.</summary>
    void GrantForStart();

    /// <summary>The first step of every synchronisation.</summary>
    void MarkSynchronisationStart();

    /// <summary>
    /// Whether a label with <paramref name="size"/> bytes to download may be downloaded now; when it
    /// may not, the player is asked and the synchronisation ends.
    /// </summary>
    bool MayDownload(long size);
}
