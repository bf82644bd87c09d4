/*
 * Runs the shell's start-up scene in a Rig and checks what the player sees when content fails to
 * load: the reason, the heading, the retry button, the progress line and the offline notice. Most
 * tests first set the fake content system's download progress, then call Fail, which writes the
 * failure into the content state, reports an exception through the hook and runs one frame. The
 * assertions then look up scene objects by name and read their text and active flags. State must
 * be in place before the frame that should react to it, since the screen is checked only after a
 * frame has run. The second class covers the separate notice scene that opens over the game when
 * it starts offline.
 */
using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class FailureScreenTests
{
    [Fact]
    public void Every_kind_of_failure_has_a_row_and_kinds_with_one_reason_look_the_same_on_the_screen()
    {
        // Collects the kinds without a row instead of stopping at the first, so that after a new
        // enum value the message names all that are still to be added to the table.
        var missing = Enum.GetValues<ContentFailureKind>().Where(kind => !FailureScreens.Rows.ContainsKey(kind)).ToList();
        Assert.True(missing.Count == 0, "no row for " + string.Join(", ", missing));

        // The screen reports a failure by its reason: what it shows must not depend on which kind of that reason came.
        foreach (var sameReason in FailureScreens.Rows.Values.GroupBy(row => row.Reason))
        {
            // The first row of the group is the yardstick. Equality carries over, so comparing the
            // others with it proves that they all match one another.
            var first = sameReason.First();
            Assert.All(sameReason, row => Assert.Equal(
                (first.RetryHelps, first.ProgressClears, first.Panel, first.Heading, first.Text, first.TextWithNeed),
                (row.RetryHelps, row.ProgressClears, row.Panel, row.Heading, row.Text, row.TextWithNeed)));
        }
        // A row with IsShown false may leave its English text empty; a shown one may not, or the
        // player would face a failure without a reason.
        Assert.All(FailureScreens.Rows.Values.Where(row => row.IsShown), row => Assert.NotEqual("", row.Text.In(ScreenLanguage.English)));
    }

    /// <summary>
    /// The last argument says whether the retry button is expected. InvalidContent and StartFailed
    /// expect the same words and the same button, so the player cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData(ContentFailureKind.ServerUnreachable, "Can't reach the update server. Check your connection and retry.", true)]
    [InlineData(ContentFailureKind.MissingOnServer, "The update server had a problem or is missing a file. Please retry later.", true)]
    [InlineData(ContentFailureKind.Untrusted, "The downloaded content is not signed by this game's publisher and was refused. Retry later or reinstall the game.", true)]
    [InlineData(ContentFailureKind.Expired, "The update server offered outdated content, which was refused. Please retry later.", true)]
    [InlineData(ContentFailureKind.NeedsNewerShell, "This version of the game is too old for the new content. Please update the game.", false)]
    [InlineData(ContentFailureKind.DiskFull, "Not enough disk space: 3.1 MB more needed.", true)]
    [InlineData(ContentFailureKind.InvalidContent, "The game's content could not be started. Please retry later or reinstall the game.", true)]
    [InlineData(ContentFailureKind.DiskReadOnly, "The disk of the game's cache folder is read-only, so the download cannot be saved. Make the disk writable, then start the game again.", false)]
    [InlineData(ContentFailureKind.NoPermission, "This user may not write the game's cache folder. Give the user write permission on it, then start the game again.", false)]
    [InlineData(ContentFailureKind.CacheRefused, "The game's cache folder holds a link or special file the game did not make. Move it away, then start the game again.", false)]
    [InlineData(ContentFailureKind.StartFailed, "The game's content could not be started. Please retry later or reinstall the game.", true)]
    public void Each_kind_of_failure_has_its_reason_and_the_retry_button_only_where_a_retry_can_help(ContentFailureKind kind, string reason, bool retry)
    {
        // Both scene variants must show the same result. Each turn builds its own rig and disposes
        // it at the end of the turn, so no failure carries over.
        foreach (var variant in new[] { "LoadDll", "LoadDllWithConfirm" })
        {
            using var rig = new Rig(variant, language: ScreenLanguage.English);
            rig.AddLocation("code", 5_000_000);
            // Waits for the log line that the download has begun, so the failure arrives in the
            // middle of a download.
            rig.RunUntilLine("开始下载:download");
            // The DiskFull row gets its number from here: 5,000,000 - 1,900,000 = 3,100,000 bytes,
            // shown as 3.1 MB. The call to Fail below passes no byte count.
            rig.Content.ActiveDownloads = new TransferProgress(1_900_000, 5_000_000);
            // This frame lets the screen see the progress before Fail resets ActiveDownloads.
            rig.Frame();

            Fail(rig, kind);

            // NeedsNewerShell is the one kind here that uses the update panel, with its text in
            // UpdateText and no retry. The other kinds write to Reason and must leave that panel
            // off.
            var update = kind == ContentFailureKind.NeedsNewerShell;
            Assert.Equal(retry, rig.RetryButton.ActiveInHierarchy);
            Assert.Equal(update, rig.Scene.Find("UpdatePanel")!.ActiveSelf);
            var shownIn = rig.Scene.Find(update ? "UpdateText" : "Reason")!;
            Assert.True(shownIn.ActiveInHierarchy);
            Assert.Equal(reason, shownIn.GetElement<TextElement>()!.Text);
            // For kinds without the update panel both sides are empty strings, so the title is
            // checked for NeedsNewerShell alone.
            Assert.Equal(update ? "Update required" : "", update ? rig.Scene.Find("UpdateTitle")!.GetElement<TextElement>()!.Text : "");
            Assert.False(rig.Scene.Find("Notice")!.ActiveSelf);
        }
    }

    /// <summary>
    /// NoCatalogue only says that nothing could be looked up, which follows from the refusal before
    /// it. Showing it would hide the cause the player can act on.
    /// </summary>
    [Fact]
    public void A_lookup_that_fails_for_want_of_a_catalogue_keeps_the_reason_of_the_failure_before_it()
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.Chinese);
        rig.Frame();
        Fail(rig, ContentFailureKind.Untrusted);
        // The state's LastReported is now NoCatalogue, yet both the text and Shown must still be
        // those of Untrusted.
        Fail(rig, ContentFailureKind.NoCatalogue);

        Assert.Equal("下载的内容没有本游戏发行方的签名，已被拒绝。请稍后重试或重新安装游戏。", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        Assert.Equal(ScreenReason.Untrusted, Screen(rig).Shown);
    }

    [Fact]
    public void An_unreachable_server_with_content_in_use_says_offline_until_something_else_fails()
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.English);
        rig.Frame();
        // The same call is made again below. In the content state the second one differs by a
        // failure count one higher and a new ContentFailure object, and it must turn the offline
        // notice into a failure.
        Fail(rig, ContentFailureKind.ServerUnreachable, offline: true);

        var notice = rig.Scene.Find("Notice")!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Offline: playing the version on this device", notice.GetElement<TextElement>()!.Text);
        Assert.False(rig.Scene.Find("Reason")!.ActiveSelf);
        // The element is kept and its Text read anew at each assertion, so one variable serves
        // before and after the second failure.
        var heading = rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!;
        Assert.Equal("Starting the game", heading.Text);

        // The download then fails too: nothing on this device can start, so the reason shows.
        Fail(rig, ContentFailureKind.ServerUnreachable, offline: true);
        Assert.False(notice.ActiveSelf);
        Assert.Equal("Can't reach the update server. Check your connection and retry.", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        Assert.Equal("Update failed", heading.Text);
    }

    /// <summary>
    /// The content system goes on offline with no failure counted when the server offers nothing the
    /// shell can take while the catalogue in use is stale; and it may turn offline a frame before
    /// the unreachable server's failure is reported.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_on_offline_says_so_whether_the_server_offered_nothing_to_take_or_did_not_answer(bool answered)
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.English);
        rig.AddLocation("code", 5000);
        rig.RunUntilLine("开始下载:download");
        // Copying with "with" changes the offline flag alone: the failure count stays as it was
        // and no new failure is recorded in the state.
        rig.Content.State = rig.Content.State with { IsOffline = true };
        // Reported through the hook only, not through Fail, so the state counts no failure. This
        // is the server that answered but had nothing to take.
        if (answered)
            rig.Content.ReportFailure(new ContentException(ContentFailureKind.UpdateNotAvailable, ContentException.UpdateNotAvailable + " The trusted catalogue v3 is stale: it expired."));
        // When the server did not answer, this frame shows the screen an offline state before any
        // failure is reported; the failure follows one frame later.
        rig.Frame();
        if (!answered)
            Fail(rig, ContentFailureKind.ServerUnreachable, offline: true);

        // Both routes must end on the same screen: the notice on, the heading of a normal start,
        // and no reason.
        var notice = rig.Scene.Find("Notice")!;
        var heading = rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Offline: playing the version on this device", notice.GetElement<TextElement>()!.Text);
        Assert.Equal("Starting the game", heading.Text);
        Assert.False(rig.Scene.Find("Reason")!.ActiveSelf);

        // Then a download runs: the device did not hold all the game needs after all, so the screen
        // shows the download, not an offline game; and when it fails, the reason shows.
        rig.Content.ActiveDownloads = new TransferProgress(1000, 5000);
        // IsOffline is still true here; the running download alone must take the notice away.
        rig.Frame();
        Assert.False(notice.ActiveSelf);
        Assert.Equal("Updating game content", heading.Text);
        // When the server had answered, this is the first failure that Fail counts, and the reason
        // is still expected, because a download has run since the notice came up.
        Fail(rig, ContentFailureKind.ServerUnreachable, offline: true);
        Assert.False(notice.ActiveSelf);
        Assert.Equal("Can't reach the update server. Check your connection and retry.", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        Assert.Equal("Update failed", heading.Text);
    }

    /// <summary>
    /// The reason stays until the byte count passes what it was at the failure: 2000 fails, 2000
    /// again keeps the reason, 2500 clears it.
    /// </summary>
    [Fact]
    public void The_reason_goes_once_a_download_moves_on_after_it()
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.English);
        rig.AddLocation("code", 5000);
        rig.RunUntilLine("开始下载:download");
        rig.Content.ActiveDownloads = new TransferProgress(2000, 5000);
        rig.Frame();
        Fail(rig, ContentFailureKind.ServerUnreachable);
        var reason = rig.Scene.Find("Reason")!;
        Assert.True(reason.ActiveSelf);

        // Fail reset ActiveDownloads, so the count climbs back from zero to 2000. That must not
        // pass for progress, or the reason would vanish as soon as a retry starts.
        rig.Content.ActiveDownloads = new TransferProgress(2000, 5000);
        rig.Frame();
        Assert.True(reason.ActiveSelf, "a resumed download that has not moved yet");
        rig.Content.ActiveDownloads = new TransferProgress(2500, 5000);
        rig.Frame();
        Assert.False(reason.ActiveSelf);
    }

    [Fact]
    public void A_download_that_failed_between_two_frames_still_says_what_it_holds_and_the_disk_says_what_it_needs()
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.English);
        rig.Frame();
        // ActiveDownloads is never set in this test, so no frame sees a running download and the
        // amounts can come only from LastDownload. Units are decimal: 1,400 bytes show as 1.4 kB
        // and 17,000 as 17.0 kB.
        rig.Content.LastDownload = new TransferProgress(1_400, 17_000);
        Fail(rig, ContentFailureKind.ServerUnreachable);

        var line = rig.Scene.Find("ProgressLine")!;
        Assert.True(line.ActiveSelf);
        Assert.Equal("1.4 kB of 17.0 kB downloaded; a retry goes on from there", line.GetElement<TextElement>()!.Text);
        Assert.False(rig.Scene.Find("ProgressText")!.ActiveSelf, "the reason takes the progress text's place");

        // The failure's own byte count must win over the download's remainder. LastDownload still
        // stands at 1,400 of 17,000, which would give 15.6 kB rather than 3.1 MB.
        Fail(rig, ContentFailureKind.DiskFull, bytesNeeded: 3_100_000);
        Assert.Equal("Not enough disk space: 3.1 MB more needed.", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
    }

    [Theory]
    [InlineData("en", "Another copy of the game is updating…")]
    [InlineData("zh", "另一个游戏程序正在更新…")]
    public void Waiting_for_another_copy_of_the_game_says_so_while_it_lasts(string code, string notice)
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.FromCode(code));
        rig.Frame();
        // Waiting is set as plain state, with no failure and no call to the hook, so the notice
        // has to come from the flag alone.
        rig.Content.State = ContentState.Initial with { IsWaitingForAnotherCopy = true };
        rig.Frame();

        var shown = rig.Scene.Find("Notice")!;
        Assert.True(shown.ActiveSelf);
        Assert.Equal(notice, shown.GetElement<TextElement>()!.Text);
        Assert.False(rig.Scene.Find("Reason")!.ActiveSelf, "waiting is no failure");

        // The notice has no timer to wait for: one frame after the flag drops it must be gone.
        rig.Content.State = ContentState.Initial;
        rig.Frame();
        Assert.False(shown.ActiveSelf);
    }

    [Theory]
    [InlineData("en", "This shell runs as app id ferry.sample, but its content is for app id studio.game. Set FerryAppId to studio.game, or build the content with app id ferry.sample.")]
    [InlineData("zh", "此程序的应用 ID 是 ferry.sample，但内容属于应用 ID studio.game。请将 FerryAppId 设为 studio.game，或用应用 ID ferry.sample 构建内容。")]
    [InlineData("ja", "このシェルのアプリ ID は ferry.sample ですが、コンテンツはアプリ ID studio.game 用です。FerryAppId を studio.game に設定するか、アプリ ID ferry.sample でコンテンツをビルドしてください。")]
    public void Content_of_another_app_id_names_both_ids_and_what_to_change_without_a_retry(string code, string reason)
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.FromCode(code));
        rig.Frame();
        // Built by hand because Fail has no way to pass the two app ids that the message must
        // name.
        var failure = new ContentFailure(ContentFailureKind.OtherApp, "Catalogue catalogue.json is for studio.game/stable, not ferry.sample/stable.")
        {
            ContentAppId = "studio.game",
            ShellAppId = "ferry.sample",
        };
        rig.Content.State = new ContentState(null, 1, false, 0) { LastReported = failure };
        // State first and then the hook, in the same order as Fail. The exception carries only the
        // content's id; the shell's id is set on the failure in the state.
        rig.Content.ReportFailure(new ContentException(ContentFailureKind.OtherApp, failure.Detail) { ContentAppId = "studio.game" });
        rig.Frame();

        Assert.Equal(reason, rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        Assert.False(rig.RetryButton.ActiveInHierarchy, "a retry cannot change the app ids");
        Assert.Equal(ScreenReason.OtherApp, Screen(rig).Shown);
    }

    /// <summary>
    /// Gives tests the screen component, so they can check the reason it holds in Shown as well as
    /// the words it displays.
    /// </summary>
    private static BootstrapScreen Screen(Rig rig) => rig.Scene.Find("Screen")!.GetComponent<BootstrapScreen>()!;

    /// <summary>One failure as the content system reports it: its state first, then the hook.</summary>
    [Theory]
    [InlineData(ContentFailureKind.DiskFull, false, "Not enough disk space (/home/p/.cache/g/objects). Free some space and retry.", "下载失败：磁盘空间不足：/home/p/.cache/g/objects")]
    [InlineData(ContentFailureKind.DiskReadOnly, false, "The disk of the game's cache folder (/home/p/.cache/g/objects) is read-only, so the download cannot be saved. Make the disk writable, then start the game again.", "下载失败：缓存所在的磁盘是只读的：/home/p/.cache/g/objects，请让它可写后重新启动")]
    [InlineData(ContentFailureKind.NoPermission, true, "没有写入游戏缓存文件夹（/home/p/.cache/g/objects）的权限。请授予当前用户写入权限，然后重新启动游戏。", "下载失败：没有写入缓存文件夹的权限：/home/p/.cache/g/objects，请授予权限后重新启动")]
    [InlineData(ContentFailureKind.CacheRefused, true, "游戏的缓存文件夹（/home/p/.cache/g/objects）中有不是游戏创建的链接或特殊文件。请将其移走，然后重新启动游戏。", "下载失败：缓存文件夹中有不是游戏创建的链接或特殊文件：/home/p/.cache/g/objects，请移走后重新启动")]
    public void A_disk_fault_names_the_cache_folder_in_the_reason_and_the_progress_text(ContentFailureKind kind, bool chinese, string reason, string progress)
    {
        const string Folder = "/home/p/.cache/g/objects";
        // Serves as the inner exception below. The outer one has no Folder of its own, so
        // DownloadFailure must search the inner exception to name the path.
        var failure = new ContentException(kind, "detail") { Folder = Folder };
        using var rig = new Rig("LoadDllWithConfirm", language: chinese ? ScreenLanguage.Chinese : ScreenLanguage.English);
        rig.Frame();

        // The folder reaches the screen through the state's failure, as the exception Fail reports
        // has none. With no byte count and no download, DiskFull falls back to the wording that
        // names the folder instead of an amount.
        Fail(rig, kind, folder: Folder);
        Assert.Equal(reason, rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        // The folder also comes through a failure that wraps the one that named it.
        Assert.Equal(progress, BootstrapText.DownloadFailure(new ContentException(kind, "wrapped", failure)));
    }

    /// <summary>
    /// Plays one failure in a fixed order: state, hook, then a single frame, so the caller can
    /// assert at once. LanguageTests uses it too.
    /// </summary>
    internal static void Fail(Rig rig, ContentFailureKind kind, bool offline = false, long? bytesNeeded = null, string? folder = null)
    {
        var failure = new ContentFailure(kind, "detail of " + kind, bytesNeeded, folder);
        var state = rig.Content.State;
        // Builds a new state instead of copying the old one. Only the failure count is carried
        // over, one higher; a caller that needs the offline flag to stay on must pass it again.
        rig.Content.State = new ContentState(null, state.FailureCount + 1, offline, 1) { LastReported = failure };
        // A failed download no longer runs. Tests that expect amounts must therefore run a frame
        // with progress beforehand, set LastDownload, or pass bytesNeeded.
        rig.Content.ActiveDownloads = default;
        // The exception has the kind and detail but neither bytes nor folder, so a screen that
        // shows those must have read them from LastReported.
        rig.Content.ReportFailure(new ContentException(kind, "detail of " + kind));
        rig.Frame();
    }
}

/// <summary>
/// Covers the notice that OfflineNotice puts in a scene of its own, beside the game's scene, so it
/// outlives the start-up screen.
/// </summary>
public sealed class OfflineNoticeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_opens_with_a_brief_offline_notice_when_the_server_was_not_reached(bool offline)
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.English);
        OfflineNotice.Attach(rig.Core.Scenes, rig.Core.Services);
        // Both cases record the same unreachable server; only the offline flag differs, and it
        // alone decides whether the notice opens.
        rig.Content.State = new ContentState(null, 1, offline, 1) { LastReported = new ContentFailure(ContentFailureKind.ServerUnreachable, "no server") };
        // Runs the whole start until the game's first scene is open, since the notice belongs over
        // the game.
        rig.RunUntil(() => rig.Core.Scenes.Find("Level1") is not null);
        rig.Frame();

        var notice = rig.Core.Scenes.Find(OfflineNotice.SceneName);
        // Checks both directions: the notice scene exists when offline and does not when online.
        // The online case has nothing further to look at.
        Assert.Equal(offline, notice is not null);
        if (!offline)
            return;
        var bar = notice!.Find("OfflineNoticeBar")!;
        Assert.True(bar.ActiveSelf);
        Assert.Equal("Offline: playing the version on this device", notice.Find("OfflineNoticeText")!.GetElement<TextElement>()!.Text);
        // 420 frames, which is seven seconds at 60 frames a second. The bar must be off by then
        // while the game's scene stays open.
        rig.Host.RunFrames(7 * 60);
        Assert.False(bar.ActiveSelf, "the notice hides after a few seconds");
        Assert.NotNull(rig.Core.Scenes.Find("Level1"));
    }

    /// <summary>
    /// The shell's language must not decide: a Chinese shell with a game that names none gives
    /// English, and an English shell with a Chinese game gives Chinese. The code "fr" has no texts,
    /// so it also falls back to English.
    /// </summary>
    [Theory]
    [InlineData("zh", null, "Offline: playing the version on this device")]
    [InlineData("en", "zh", "离线：正在运行本设备上的版本")]
    [InlineData("zh", "zh", "离线：正在运行本设备上的版本")]
    [InlineData("zh", "fr", "Offline: playing the version on this device")]
    public void The_offline_notice_over_the_game_speaks_the_games_language_and_english_where_the_game_names_none(string shell, string? game, string notice)
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.FromCode(shell));
        OfflineNotice.Attach(rig.Core.Scenes, rig.Core.Services);
        // The offline state must be set before the scene opens, because no frame runs afterwards:
        // the notice has to be there when Open returns.
        rig.Content.State = new ContentState(null, 1, true, 1) { LastReported = new ContentFailure(ContentFailureKind.ServerUnreachable, "no server") };
        // Three dollar signs make {{{game}}} the hole, so the JSON's own double closing braces
        // stay literal. Without a game language the string is empty and Level1 gets an empty
        // object list.
        var named = game is null ? "" : $$$"""{"name":"Settings","components":[{"type":"GameLanguage","fields":{"Code":"{{{game}}}"}}]}""";
        rig.Core.Scenes.Open(SceneDocument.Parse($$"""{"name":"Level1","objects":[{{named}}]}""", "Level1"), SceneOpenMode.Single);

        Assert.Equal(notice, rig.Core.Scenes.Find(OfflineNotice.SceneName)!.Find("OfflineNoticeText")!.GetElement<TextElement>()!.Text);
    }
}
