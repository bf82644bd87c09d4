/*
 * Turns encoded bytes into texture, sound and music handles that the caller holds at once, while
 * the decoding runs elsewhere. Each load registers a handle, decodes the bytes through the backend
 * and posts the result to the main-thread queue, where it is attached to the handle, or freed if
 * the handle was released meanwhile. Sounds and music are ready at that point; textures wait in a
 * queue that RunFrame uploads within a byte budget. Playing, pausing and stopping go to the
 * backend when an audio device opened, and otherwise only move clocks kept on the handles.
 */
using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The host's <see cref="IMedia"/>: it hands out the handles, decodes on the decoding thread, uploads
/// textures a bounded number of bytes a frame, feeds music streams and plays silently where there is
/// no audio device. The host runs <see cref="RunFrame"/> once a frame, after the main-thread queue.
/// Main thread only, but for the decoding it starts itself.
/// </summary>
internal sealed class MediaLibrary : IMedia, IDisposable
{
    /// <summary>The line logged once where sounds cannot be heard.</summary>
    public const string NoAudioLine = "audio: no audio device; sounds play silently";

    private readonly MediaBackend backend;
    private readonly ShellEngine engine;
    /// <summary>
    /// A failed handle stays in here until it is released; only Release takes handles out.
    /// </summary>
    private readonly HashSet<MediaAsset> live = new();
    /// <summary>
    /// Decoded textures in load-completion order. The front one may be partly uploaded, and an
    /// entry may have been released since it was queued.
    /// </summary>
    private readonly Queue<Texture> uploads = new();
    /// <summary>
    /// Started music that has not ended, paused music included; each handle is in it at most once.
    /// </summary>
    private readonly List<Music> playingMusic = new();
    /// <summary>
    /// Touched only under handOver, because the decoding tasks remove themselves from it.
    /// </summary>
    private readonly List<Task> decoding = new();
    // Guards the hand-over of decoded results between the decoding tasks and Dispose.
    private readonly object handOver = new();
    private float masterVolume = 1;
    /// <summary>
    /// Null until the device is first asked for, then the lasting answer: true for a device, false
    /// for silent playing.
    /// </summary>
    private bool? audio;
    /// <summary>
    /// Total seconds as of the latest RunFrame; the clock that silent sounds are measured against.
    /// </summary>
    private double now;
    /// <summary>
    /// Set under handOver, so that a decoding task sees it either before or after its hand-over,
    /// not in between.
    /// </summary>
    private bool disposed;

    internal MediaLibrary(ShellEngine engine, MediaBackend backend)
    {
        this.engine = engine;
        this.backend = backend;
    }

    /// <summary>
    /// Bytes of texture data uploaded to the GPU a frame, at least one row of one texture. A texture
    /// larger than this takes several frames and is ready after its last part.
    /// </summary>
    public long UploadBytesPerFrame { get; set; } = 4L * 1024 * 1024;

    /// <summary>What the host holds now: textures on the GPU, decoded images, sounds and music streams.</summary>
    public MediaCounts Live => backend.Live;

    /// <summary>Handles loaded and not yet released.</summary>
    public int Handles => live.Count;

    /// <summary>
    /// The first read may open the device, as the first sound or music load does.
    /// </summary>
    public bool AudioAvailable => EnsureAudio();

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Out-of-range values are clamped and non-finite ones count as silence: 1.7 becomes 1,
            // NaN becomes 0. The field is set before EnsureAudio, which passes it on when it opens
            // the device.
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (EnsureAudio())
                backend.SetMasterVolume(masterVolume);
        }
    }

    public Texture LoadTexture(ReadOnlyMemory<byte> bytes, ImageFormat format, string name) => LoadTexture(bytes, _ => format, name);

    /// <summary>
    /// The format is worked out inside the decoding task, so unrecognised bytes yield a handle that
    /// fails later instead of an exception here.
    /// </summary>
    public Texture LoadTexture(ReadOnlyMemory<byte> bytes, string name) => LoadTexture(bytes, ImageFormatOf, name);

    public Sound LoadSound(ReadOnlyMemory<byte> bytes, AudioFormat format, string name) => LoadSound(bytes, _ => format, name);

    public Sound LoadSound(ReadOnlyMemory<byte> bytes, string name) => LoadSound(bytes, AudioFormatOf, name);

    public Music LoadMusic(ReadOnlyMemory<byte> bytes, AudioFormat format, string name) => LoadMusic(bytes, _ => format, name);

    public Music LoadMusic(ReadOnlyMemory<byte> bytes, string name) => LoadMusic(bytes, AudioFormatOf, name);

    private static ImageFormat ImageFormatOf(ReadOnlyMemory<byte> bytes) =>
        MediaChecks.ImageFormatOf(bytes.Span) ?? throw new MediaFormatException($"not an image this engine decodes (PNG or QOI): {MediaChecks.Describe(bytes.Span)}");

    private static AudioFormat AudioFormatOf(ReadOnlyMemory<byte> bytes) =>
        MediaChecks.AudioFormatOf(bytes.Span) ?? throw new MediaFormatException($"not a sound this engine decodes (WAV or Ogg Vorbis): {MediaChecks.Describe(bytes.Span)}");

    private Texture LoadTexture(ReadOnlyMemory<byte> bytes, Func<ReadOnlyMemory<byte>, ImageFormat> format, string name)
    {
        var texture = Begin(new Texture(this, name));
        // The texture stays Loading after this hand-over: only RunFrame makes it Ready, once the
        // last part is uploaded.
        Decode(texture, bytes, b => backend.DecodeImage(b, format(b)), backend.Free, image =>
        {
            texture.Width = image.Width;
            texture.Height = image.Height;
            texture.Data = image;
            uploads.Enqueue(texture);
        });
        return texture;
    }

    private Sound LoadSound(ReadOnlyMemory<byte> bytes, Func<ReadOnlyMemory<byte>, AudioFormat> format, string name)
    {
        // Asked here, on the main thread, and captured for the callback, which runs there too once
        // the decoding is over.
        var device = EnsureAudio();
        var sound = Begin(new Sound(this, name));
        Decode(sound, bytes, b => backend.DecodeSound(b, format(b)), backend.Free, decoded =>
        {
            // Attaching comes before the handle gets its data: if it throws, Decode frees the
            // result and the handle holds nothing.
            if (device)
                backend.Attach(decoded);
            sound.Duration = decoded.Duration;
            sound.Data = decoded;
            sound.State = AssetState.Ready;
        });
        return sound;
    }

    private Music LoadMusic(ReadOnlyMemory<byte> bytes, Func<ReadOnlyMemory<byte>, AudioFormat> format, string name)
    {
        var device = EnsureAudio();
        var music = Begin(new Music(this, name));
        Decode(music, bytes, b => backend.CheckMusic(b, format(b)), backend.Free, checkedMusic =>
        {
            music.Data = checkedMusic;
            if (device)
                backend.Open(checkedMusic);
            music.Duration = checkedMusic.Duration;
            music.State = AssetState.Ready;
            // Play was called while the music was loading and could only leave this flag; the real
            // start happens now.
            if (music.Playing)
                StartMusic(music);
        });
        return music;
    }

    /// <summary>Uploads textures within the frame's budget and feeds the music; called by the host once a frame.</summary>
    internal void RunFrame(FrameTime time)
    {
        now = time.TotalSeconds;
        var budget = UploadBytesPerFrame;
        while (uploads.Count > 0 && budget > 0)
        {
            var texture = uploads.Peek();
            // Release clears the data but leaves the queue entry, which is dropped here at no cost
            // to the budget.
            if (texture.Data is not { } image)
            {
                uploads.Dequeue();
                continue;
            }
            bool done;
            try
            {
                // May take the budget below zero, since at least one row is uploaded whatever the
                // budget; the loop then ends.
                budget -= backend.Upload(image, budget, out done);
            }
            catch (MediaFormatException e)
            {
                // The data is cleared before the image is freed, so a later Release of this handle
                // finds nothing to free again.
                uploads.Dequeue();
                texture.Data = null;
                backend.Free(image);
                Fail(texture, e.Message);
                continue;
            }
            // The texture stays at the front and goes on next frame, so a large one holds back
            // those behind it.
            if (!done)
                break;
            uploads.Dequeue();
            texture.State = AssetState.Ready;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = playingMusic.Count - 1; i >= 0; i--)
        {
            var music = playingMusic[i];
            if (music.Paused)
                continue;
            if (!Advance(music, time.DeltaSeconds))
            {
                music.Playing = false;
                playingMusic.RemoveAt(i);
            }
        }
        backend.FrameDone();
    }

    /// <summary>True when <paramref name="texture"/> can be drawn now; a released or failed one says so in the log, once.</summary>
    internal bool Drawable(Texture texture)
    {
        if (texture.State == AssetState.Ready)
            return true;
        if (texture.State != AssetState.Loading)
            Misused(texture, "Drawing with");
        return false;
    }

    /// <summary>
    /// Releasing twice does nothing. A handle still being decoded has no data to free here; the
    /// callback posted by Decode sees the Released state and frees the result itself.
    /// </summary>
    internal void Release(MediaAsset asset)
    {
        if (asset.State == AssetState.Released)
            return;
        asset.State = AssetState.Released;
        live.Remove(asset);
        switch (asset)
        {
            case Texture { Data: { } image } texture:
                texture.Data = null;
                backend.Free(image);
                break;
            case Sound { Data: { } decoded } sound:
                sound.Data = null;
                backend.Free(decoded);
                break;
            case Music { Data: { } stream } music:
                music.Data = null;
                music.Playing = false;
                playingMusic.Remove(music);
                backend.Free(stream);
                break;
        }
    }

    internal void Play(Sound sound)
    {
        if (Usable(sound, "Playing") is not { } decoded)
            return;
        // Without a device only the end time is noted: a 3 second sound at pitch 1.5, started at
        // 10, counts as playing until 12.
        if (audio == true)
            backend.Play(decoded, sound.Volume * masterVolume, sound.Pitch);
        else
            sound.SilentUntil = now + decoded.Duration.TotalSeconds / sound.Pitch;
    }

    internal void Stop(Sound sound)
    {
        if (Usable(sound, "Stopping") is not { } decoded)
            return;
        if (audio == true)
            backend.Stop(decoded);
        sound.SilentUntil = 0;
    }

    internal bool IsPlaying(Sound sound)
    {
        if (sound.Data is not { } decoded)
            return false;
        return audio == true ? backend.IsPlaying(decoded) : sound.SilentUntil > now;
    }

    internal void SoundSettingsChanged(Sound sound)
    {
        if (audio == true && sound.Data is { } decoded)
            backend.Adjust(decoded, sound.Volume * masterVolume, sound.Pitch);
    }

    internal void Play(Music music)
    {
        // There is no stream to start yet, so the wish is kept in Playing and LoadMusic's callback
        // acts on it.
        if (music.State == AssetState.Loading)
        {
            music.Playing = true;
            return;
        }
        if (Usable(music, "Playing") is null)
            return;
        // Playing music that already plays starts it over from the beginning. Paused is left as it
        // is, and StartMusic applies it to the new start.
        music.Playing = true;
        StartMusic(music);
    }

    internal void Pause(Music music, bool paused)
    {
        // A pause set while loading is kept and applied when the music starts. Once loaded,
        // pausing counts only for music that is playing and only when it changes something.
        if (music.State == AssetState.Loading)
        {
            music.Paused = paused;
            return;
        }
        if (Usable(music, paused ? "Pausing" : "Resuming") is not { } stream || !music.Playing || music.Paused == paused)
            return;
        music.Paused = paused;
        if (audio == true)
            backend.Pause(stream, paused);
    }

    internal void Stop(Music music)
    {
        // Cleared before the state is checked, so stopping music that is still loading cancels a
        // Play made earlier.
        music.Playing = false;
        music.Paused = false;
        if (music.State == AssetState.Loading || Usable(music, "Stopping") is not { } stream)
            return;
        playingMusic.Remove(music);
        music.SilentPosition = 0;
        if (audio == true)
            backend.Stop(stream);
    }

    internal void MusicSettingsChanged(Music music)
    {
        if (audio == true && music.Data is { } stream)
            backend.Adjust(stream, music.Volume * masterVolume);
    }

    /// <summary>Releases every handle still alive and waits for the decoding under way, then frees what it decoded.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        // Iterates over a copy, because Release removes from the set.
        foreach (var asset in live.ToArray())
            Release(asset);
        Task[] running;
        // From here on a finishing task frees its own result instead of posting it. The wait comes
        // after the lock is left, since tasks need that lock to finish, and before the backend
        // goes, since they still call it.
        lock (handOver)
        {
            disposed = true;
            running = decoding.ToArray();
        }
        // A decoder is bounded by its input; the limit only keeps a shutdown from hanging on a broken one.
        Task.WaitAll(running, TimeSpan.FromSeconds(30));
        backend.Dispose();
    }

    private T Begin<T>(T asset)
        where T : MediaAsset
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        live.Add(asset);
        return asset;
    }

    /// <summary>
    /// Runs decode on the decoding thread and take on the main thread. Exactly one of take, free or
    /// Fail normally settles the outcome; when take throws, the result is freed and the handle
    /// fails.
    /// </summary>
    private void Decode<T>(MediaAsset asset, ReadOnlyMemory<byte> bytes, Func<ReadOnlyMemory<byte>, T> decode, Action<T> free, Action<T> take)
        where T : class
    {
        // The caller may reuse its buffer once this returns.
        var copy = bytes.ToArray();
        // Declared apart from its assignment because the task's own body refers to it.
        Task? task = null;
        task = DecodeThread.Run(() =>
        {
            T? result = null;
            string? failure = null;
            try
            {
                result = decode(copy);
            }
            catch (MediaFormatException e)
            {
                failure = e.Message;
            }
            catch (Exception e)
            {
                failure = $"the decoder failed: {e.GetType().Name}: {e.Message}";
            }
            lock (handOver)
            {
                // The body can get here before the variable is assigned or the task is listed;
                // removing then finds nothing, and the code after the start copes with it.
                decoding.Remove(task!);
                if (disposed)
                {
                    if (result is not null)
                        free(result);
                    return;
                }
            }
            // Handles and the upload queue belong to the main thread, so the result is only
            // attached there.
            engine.MainThread.Post(() =>
            {
                if (failure is not null)
                {
                    Fail(asset, failure);
                    return;
                }
                if (asset.State == AssetState.Released || disposed)
                {
                    free(result!);
                    return;
                }
                try
                {
                    take(result!);
                }
                catch (Exception e)
                {
                    // The GPU or the mixer refused it: the handle fails, and the frame goes on.
                    free(result!);
                    Fail(asset, e is MediaFormatException ? e.Message : $"the host could not take it: {e.GetType().Name}: {e.Message}");
                }
            });
        });
        lock (handOver)
        {
            // A task that already finished is not added. One that is past its own removal but not
            // yet completed may still be added, and a later load sweeps it out here.
            decoding.RemoveAll(t => t.IsCompleted);
            if (!task.IsCompleted)
                decoding.Add(task);
        }
    }

    private void Fail(MediaAsset asset, string reason)
    {
        // A decoding that fails after the release changes nothing and logs nothing.
        if (asset.State == AssetState.Released)
            return;
        // The reason first: setting the state tells whoever waits for the handle.
        asset.Failure = reason;
        asset.State = AssetState.Failed;
        if (asset is Music music)
            music.Playing = false;
        engine.Services.Log.Write(LogLevel.Warning, $"The {asset.Kind} '{asset.Name}' could not be loaded: {reason}");
    }

    /// <summary>
    /// Tries the device once and remembers the answer, so the warning is logged once. Every sound
    /// or music load comes through here first, which is why the playing methods can just test the
    /// field.
    /// </summary>
    private bool EnsureAudio()
    {
        if (audio is { } known)
            return known;
        var opened = backend.OpenAudio();
        audio = opened;
        if (opened)
            backend.SetMasterVolume(masterVolume);
        else
            engine.Services.Log.Write(LogLevel.Warning, NoAudioLine);
        return opened;
    }

    private void StartMusic(Music music)
    {
        music.SilentPosition = 0;
        // A second entry would advance the music twice a frame.
        if (!playingMusic.Contains(music))
            playingMusic.Add(music);
        if (audio == true && music.Data is { } stream)
        {
            backend.Play(stream, music.Volume * masterVolume, music.Loop);
            if (music.Paused)
                backend.Pause(stream, paused: true);
        }
    }

    /// <summary>
    /// Returns whether the music is still playing; false makes RunFrame drop it.
    /// </summary>
    private bool Advance(Music music, double seconds)
    {
        if (music.Data is not { } stream)
            return false;
        if (audio == true)
            return backend.Update(stream, music.Loop);
        var length = stream.Duration.TotalSeconds;
        music.SilentPosition += seconds;
        if (music.SilentPosition < length)
            return true;
        // An empty stream ends even when looped, which also keeps the remainder below from
        // dividing by zero.
        if (!music.Loop || length <= 0)
            return false;
        // Keeps the overshoot: at length 10, position 9.9 plus 0.3 seconds wraps to 0.2.
        music.SilentPosition %= length;
        return true;
    }

    /// <summary>
    /// Null means the call should do nothing: silently while loading, with a log line when failed
    /// or released.
    /// </summary>
    private T? Usable<T>(T asset, string what)
        where T : MediaAsset
    {
        if (asset.State == AssetState.Ready)
            return asset;
        if (asset.State != AssetState.Loading)
            Misused(asset, what);
        return null;
    }

    /// <summary>
    /// The explicit type argument selects the generic overload; without it this method would call
    /// itself.
    /// </summary>
    private DecodedSound? Usable(Sound sound, string what) => Usable<Sound>(sound, what)?.Data;

    private DecodedMusic? Usable(Music music, string what) => Usable<Music>(music, what)?.Data;

    private void Misused(MediaAsset asset, string what)
    {
        // One flag serves the whole handle, so after a first misuse a different one is not logged
        // either.
        if (asset.MisuseLogged)
            return;
        asset.MisuseLogged = true;
        var released = asset.State == AssetState.Released;
        var state = released ? "released" : "failed";
        // Using a released handle is a fault in the game; a failed one was already logged as a warning when it failed.
        engine.Services.Log.Write(released ? LogLevel.Error : LogLevel.Warning, $"{what} the {state} {asset.Kind} '{asset.Name}' does nothing; it is logged once.");
    }
}
