namespace Ferry.Engine;

/// <summary>
/// A handle to a texture, sound or piece of music made by <see cref="IMedia"/>. It is returned at
/// once, while its bytes are decoded off the main thread; a routine can wait for it by yielding it
/// (it is done once it is ready or has failed). <see cref="Release"/> frees what it holds at once;
/// a released or failed handle draws and plays nothing, and says so once in the log when used.
/// Main thread only.
/// </summary>
public abstract class MediaAsset : IOperation, IDisposable
{
    private AssetState state;

    private protected MediaAsset(MediaLibrary owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    /// <summary>The name it was loaded under, for messages (the content key, or a file name).</summary>
    public string Name { get; }

    /// <summary>Whether it is loading, ready, failed or released.</summary>
    public AssetState State
    {
        get => state;
        internal set
        {
            var was = state;
            state = value;
            if (was == AssetState.Loading && value is AssetState.Ready or AssetState.Failed)
                Settled?.Invoke(this);
        }
    }

    /// <summary>
    /// Raised once on the main thread when it leaves <see cref="AssetState.Loading"/> for
    /// <see cref="AssetState.Ready"/> or <see cref="AssetState.Failed"/>; not raised when it is
    /// released while loading.
    /// </summary>
    public event Action<MediaAsset>? Settled;

    /// <summary>Why it failed, naming the format and the fault; null unless <see cref="State"/> is <see cref="AssetState.Failed"/>.</summary>
    public string? Failure { get; internal set; }

    /// <summary>True once it is ready, has failed or was released.</summary>
    public bool IsDone => State != AssetState.Loading;

    internal MediaLibrary Owner { get; }

    /// <summary>Set once the log has said that this handle was used after it was released or failed.</summary>
    internal bool MisuseLogged { get; set; }

    /// <summary>Frees the texture, sound or stream now. Releasing twice does nothing more.</summary>
    public void Release() => Owner.Release(this);

    /// <summary>The same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    /// <summary>What kind of thing this is, for messages: "texture", "sound" or "music".</summary>
    internal abstract string Kind { get; }

    /// <summary>Its kind, name and state, for messages.</summary>
    public override string ToString() => $"{Kind} '{Name}' ({State})";
}

/// <summary>An image on the GPU, drawn whole or a part at a time (a sprite sheet) with <see cref="ICanvas.DrawTexture"/>.</summary>
public sealed class Texture : MediaAsset
{
    internal Texture(MediaLibrary owner, string name)
        : base(owner, name)
    {
    }

    /// <summary>Width in pixels; 0 until decoded.</summary>
    public int Width { get; internal set; }

    /// <summary>Height in pixels; 0 until decoded.</summary>
    public int Height { get; internal set; }

    /// <summary>What the host decoded and uploaded; only the host's own canvas reads it.</summary>
    internal DecodedImage? Data { get; set; }

    internal override string Kind => "texture";
}

/// <summary>
/// A sound effect, decoded whole into memory. Different sounds play at the same time; playing a
/// sound that is playing starts it again. Without an audio device it plays silently: it reports
/// playing for as long as it would sound.
/// </summary>
public sealed class Sound : MediaAsset
{
    private float volume = 1;
    private float pitch = 1;

    internal Sound(MediaLibrary owner, string name)
        : base(owner, name)
    {
    }

    /// <summary>How long it sounds at pitch 1; zero until decoded.</summary>
    public TimeSpan Duration { get; internal set; }

    /// <summary>From 0 (silent) to 1 (as recorded), clamped; applies to the next play and to one playing now.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            Owner.SoundSettingsChanged(this);
        }
    }

    /// <summary>Speed and pitch together: 1 as recorded, 2 an octave higher and twice as fast; at least 0.01.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(float.IsFinite(value) ? value : 1, 0.01f);
            Owner.SoundSettingsChanged(this);
        }
    }

    /// <summary>True while it sounds (silently included).</summary>
    public bool IsPlaying => Owner.IsPlaying(this);

    /// <summary>Plays it from the start. A sound still loading is not played: a late effect would be worse than none.</summary>
    public void Play() => Owner.Play(this);

    /// <summary>Stops every play of it at once.</summary>
    public void Stop() => Owner.Stop(this);

    internal DecodedSound? Data { get; set; }

    /// <summary>When a silent play ends, in the frame clock's seconds.</summary>
    internal double SilentUntil { get; set; }

    internal override string Kind => "sound";
}

/// <summary>
/// Music streamed from its encoded bytes while it plays, so a long piece costs little memory.
/// Without an audio device it plays silently, its position moving with the frame clock.
/// </summary>
public sealed class Music : MediaAsset
{
    private float volume = 1;

    internal Music(MediaLibrary owner, string name)
        : base(owner, name)
    {
    }

    /// <summary>Its length; zero until decoded.</summary>
    public TimeSpan Duration { get; internal set; }

    /// <summary>Start again from the beginning at the end; on by default.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>From 0 to 1, clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            Owner.MusicSettingsChanged(this);
        }
    }

    /// <summary>True while it plays (silently included); false while paused, stopped or finished.</summary>
    public bool IsPlaying => Playing && !Paused;

    /// <summary>Plays from the start. Music still loading starts once it is ready.</summary>
    public void Play() => Owner.Play(this);

    /// <summary>Holds it where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => Owner.Pause(this, paused: true);

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume() => Owner.Pause(this, paused: false);

    /// <summary>Stops it; <see cref="Play"/> starts again from the beginning.</summary>
    public void Stop() => Owner.Stop(this);

    internal bool Playing { get; set; }

    internal bool Paused { get; set; }

    /// <summary>Seconds played, for silent playback.</summary>
    internal double SilentPosition { get; set; }

    internal DecodedMusic? Data { get; set; }

    internal override string Kind => "music";
}
