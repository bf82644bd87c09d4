namespace Ferry.Content;

/// <summary>
/// The content system as the bootstrap controllers and the game see it. Every call returns at
/// once with a handle; the work runs off the main thread and results, progress and failures
/// are delivered on the main thread. A failed operation is reported to
/// <see cref="ExceptionHook"/> with a <see cref="ContentException"/> whose message says what
/// failed and where and whose <see cref="ContentException.Kind"/> says why.
/// </summary>
public interface IContentSystem
{
    /// <summary>
    /// The one process-wide failure hook. Setting it replaces the hook set before; it stays set
    /// for the rest of the process. Called on the main thread, once for each failed operation.
    /// </summary>
    Action<ContentHandle, Exception>? ExceptionHook { get; set; }

    /// <summary>Version of the trusted catalogue in use; 0 before one is loaded.</summary>
    long ContentVersion { get; }

    /// <summary>
    /// The last failure's kind and detail and whether the shell runs offline from verified content,
    /// for a bootstrap screen to read every frame. A snapshot; any thread.
    /// </summary>
    ContentState State { get; }

    /// <summary>
    /// Bytes held and bytes in all of the bundles that running downloads bring in, each bundle
    /// counted once however many operations wait on it, bytes resumed from an earlier attempt
    /// included. (0, 0) while nothing downloads. Cheap enough to read every frame.
    /// </summary>
    TransferProgress ActiveDownloads { get; }

    /// <summary>
    /// <see cref="ActiveDownloads"/> as it stood when the last download ended, succeeded or failed:
    /// after a failure, what the cache holds of it for a retry to go on from. (0, 0) before one ended.
    /// </summary>
    TransferProgress LastDownload { get; }

    /// <summary>Loads the newest trusted catalogue (cached, else packaged). Releases itself when done.</summary>
    ContentHandle Initialize();

    /// <summary>
    /// Updates every catalogue that has an update. When nothing changed the operation fails with
    /// the message "Content update not available.".
    /// </summary>
    ContentHandle UpdateCatalogues(bool autoReleaseHandle = true);

    /// <summary>The locations of the entries that carry any of <paramref name="keys"/> (as key or label).</summary>
    ContentHandle<IList<ContentLocation>> LocateResources(IEnumerable<string> keys, KeyMerge merge, ContentKind? kind = null);

    /// <summary>Bytes of the bundles that <paramref name="locations"/> need and that are not cached and valid.</summary>
    ContentHandle<long> GetDownloadSize(IEnumerable<ContentLocation> locations);

    /// <summary>Downloads and verifies every bundle that <paramref name="locations"/> need.</summary>
    ContentHandle DownloadDependencies(IList<ContentLocation> locations, bool autoReleaseHandle);

    /// <summary>
    /// Hashes every cached object again against the trusted catalogue, whatever was recorded of it;
    /// moves each damaged one aside into the cache's damaged folder (kept, not deleted), fetches those
    /// the catalogue names again through the normal download (reusing chunks of other cached
    /// bundles where their indexes allow) and reports what was found and mended. Its download
    /// status shows the bytes hashed, then the bytes fetched. A fetch that fails fails the operation,
    /// naming what was found; the next download or load that needs those bundles fetches them.
    /// </summary>
    ContentHandle<CacheRepairReport> VerifyAndRepair();

    /// <summary>Gives back the operation's resources; the handle must not be used again.</summary>
    void Release(ContentHandle handle);

    /// <summary>
    /// Loads the text asset under <paramref name="key"/>; its result holds the raw bytes. Only a text
    /// entry answers: a scene under that key is "no text entry", as a missing key is.
    /// </summary>
    ContentHandle<TextContent> LoadText(string key);

    /// <summary>
    /// Loads the image under <paramref name="key"/> as a texture. The entry is read from its verified
    /// bundle (downloading the bundles it needs first), decoded off the main thread and uploaded on
    /// the main thread a bounded amount a frame; the handle succeeds once the texture can be drawn.
    /// Bytes that do not decode fail the handle, naming the key and the reason. Releasing the handle
    /// releases the texture. Only an image entry answers.
    /// </summary>
    ContentHandle<Ferry.Engine.Texture> LoadTexture(string key);

    /// <summary>Loads the sound under <paramref name="key"/>, decoded whole, as <see cref="LoadTexture"/> loads an image; releasing the handle releases the sound. Only a sound entry answers.</summary>
    ContentHandle<Ferry.Engine.Sound> LoadSound(string key);

    /// <summary>Loads the music under <paramref name="key"/>, streamed from its bytes while it plays, as <see cref="LoadTexture"/> loads an image; releasing the handle releases it. Only a music entry answers.</summary>
    ContentHandle<Ferry.Engine.Music> LoadMusic(string key);

    /// <summary>Loads the binary entry under <paramref name="key"/>; its result is the entry's bytes. Only a binary entry answers.</summary>
    ContentHandle<byte[]> LoadBytes(string key);

    /// <summary>Opens the scene under <paramref name="key"/>.</summary>
    ContentHandle<OpenedScene> LoadScene(string key, Ferry.Engine.SceneOpenMode mode, bool activateOnLoad = true, int priority = 100);

    /// <summary>
    /// Reports a failure that arose outside the content system's own operations but belongs to the
    /// content road (the game module refused by the code runtime), through <see cref="ExceptionHook"/>.
    /// Main thread only.
    /// </summary>
    void ReportFailure(Exception exception);
}

/// <summary>How the results of several keys combine.</summary>
public enum KeyMerge
{
    /// <summary>The locations found for any of the keys.</summary>
    Union,

    /// <summary>The locations found for every one of the keys.</summary>
    Intersection,
}

/// <summary>Downloaded and total bytes of an operation, as seen at the moment of reading.</summary>
public readonly record struct TransferProgress(long DownloadedBytes, long TotalBytes);

/// <summary>A loaded text asset: its raw bytes.</summary>
public sealed class TextContent
{
    internal TextContent(string key, byte[] bytes)
    {
        Key = key;
        Bytes = bytes;
    }

    /// <summary>The key the text was loaded under.</summary>
    public string Key { get; }

    /// <summary>The asset's bytes as the bundle holds them.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8; read again at each call.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>A scene opened from content.</summary>
public sealed class OpenedScene
{
    internal OpenedScene(Ferry.Engine.Scene scene) => Scene = scene;

    /// <summary>The opened scene, active when it was loaded with activateOnLoad.</summary>
    public Ferry.Engine.Scene Scene { get; }
}
