using Ferry.Content;
using Ferry.Engine;
using Ferry.Main;

namespace Ferry.Player;

/// <summary>
/// Ends a headless run that no input script drives once the bootstrap shows a failure: nobody can
/// press its retry button, so waiting would only hang. A failure after which the game goes on
/// offline is not one, nor is one reported once the bootstrap scene has closed (the game's own
/// loads are the game's). Checked after each frame, on the main thread.
/// </summary>
internal sealed class HeadlessFailureEnd(IContentSystem content, SceneManager scenes, string bootstrapScene, IApplication application)
{
    private int failuresSeen;

    /// <summary>The failure that ended the run, for the one-line reason; null while none did.</summary>
    public string? Reason { get; private set; }

    public void Check(FrameTime frame)
    {
        var state = content.State;
        if (Reason is not null || state.FailureCount == failuresSeen)
            return;
        failuresSeen = state.FailureCount;
        if (state.LastReported is not { } failure || scenes.Find(bootstrapScene) is null)
            return;
        var row = FailureScreens.Of(failure.Kind);
        if (!row.IsShown || (row.MayGoOnOffline && state.IsOffline))
            return;
        Reason = $"the update failed and a headless run has nobody to retry it ({failure.Kind}): {failure.Detail}";
        application.Quit();
    }
}
