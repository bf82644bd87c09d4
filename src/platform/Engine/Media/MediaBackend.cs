namespace Ferry.Engine;

/// <summary>An image a host decoded, kept until it is uploaded and then until it is released.</summary>
internal abstract class DecodedImage
{
    protected DecodedImage(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }
}

/// <summary>A sound a host decoded whole.</summary>
internal abstract class DecodedSound
{
    protected DecodedSound(TimeSpan duration) => Duration = duration;

    public TimeSpan Duration { get; }
}

/// <summary>Music a host checked and keeps the encoded bytes of, to stream from while it plays.</summary>
internal abstract class DecodedMusic
{
    protected DecodedMusic(TimeSpan duration) => Duration = duration;

    public TimeSpan Duration { get; }
}

/// <summary>What a host holds for the textures, sounds and music that are alive.</summary>
/// <param name="Textures">Textures on the GPU.</param>
/// <param name="Images">Decoded images in memory, waiting for (or in) their upload.</param>
/// <param name="Sounds">Decoded sounds: in the mixer, or held for silent playback.</param>
/// <param name="Music">Music streams, or the encoded bytes held for them.</param>
internal readonly record struct MediaCounts(int Textures, int Images, int Sounds, int Music);

/// <summary>
/// A host's way of decoding, uploading and playing. The decode and check calls run on the decoding
/// thread and must not touch the GPU or the mixer; every other call runs on the main thread. The
/// library calls the playing members only when <see cref="OpenAudio"/> found a device.
/// </summary>
internal abstract class MediaBackend : IDisposable
{
    private int textures;
    private int images;
    private int sounds;
    private int music;

    public MediaCounts Live => new(Volatile.Read(ref textures), Volatile.Read(ref images), Volatile.Read(ref sounds), Volatile.Read(ref music));

    /// <exception cref="MediaFormatException">The bytes are not an image of that format.</exception>
    public abstract DecodedImage DecodeImage(ReadOnlyMemory<byte> bytes, ImageFormat format);

    /// <summary>Uploads the next part of <paramref name="image"/>, about <paramref name="budget"/> bytes and at least one row; returns the bytes uploaded.</summary>
    public abstract long Upload(DecodedImage image, long budget, out bool done);

    /// <summary>Frees the image and its texture, on the main thread or, once the window has closed, on any thread.</summary>
    public abstract void Free(DecodedImage image);

    /// <summary>Opens the audio device; false where there is none. Called once, when the first sound or music is loaded.</summary>
    public abstract bool OpenAudio();

    /// <exception cref="MediaFormatException">The bytes are not a sound of that format.</exception>
    public abstract DecodedSound DecodeSound(ReadOnlyMemory<byte> bytes, AudioFormat format);

    /// <summary>Puts a decoded sound into the mixer; main thread, only with a device.</summary>
    public virtual void Attach(DecodedSound sound)
    {
    }

    public virtual void Play(DecodedSound sound, float volume, float pitch)
    {
    }

    public virtual void Adjust(DecodedSound sound, float volume, float pitch)
    {
    }

    public virtual void Stop(DecodedSound sound)
    {
    }

    public virtual bool IsPlaying(DecodedSound sound) => false;

    public abstract void Free(DecodedSound sound);

    /// <summary>Checks the bytes off the main thread and keeps a copy to stream from.</summary>
    /// <exception cref="MediaFormatException">The bytes are not music of that format.</exception>
    public abstract DecodedMusic CheckMusic(ReadOnlyMemory<byte> bytes, AudioFormat format);

    /// <summary>Opens the stream; main thread, only with a device.</summary>
    /// <exception cref="MediaFormatException">The stream's decoder refused the bytes.</exception>
    public virtual void Open(DecodedMusic music)
    {
    }

    public virtual void Play(DecodedMusic music, float volume, bool loop)
    {
    }

    public virtual void Pause(DecodedMusic music, bool paused)
    {
    }

    public virtual void Stop(DecodedMusic music)
    {
    }

    public virtual void Adjust(DecodedMusic music, float volume)
    {
    }

    /// <summary>Feeds the stream for this frame; false once it has ended (a piece that does not loop).</summary>
    public virtual bool Update(DecodedMusic music, bool loop) => false;

    public abstract void Free(DecodedMusic music);

    public virtual void SetMasterVolume(float volume)
    {
    }

    /// <summary>Called at the end of the library's part of each frame, after this frame's uploads and releases.</summary>
    public virtual void FrameDone()
    {
    }

    public virtual void Dispose()
    {
    }

    protected void Count(ref int counter, int change) => Interlocked.Add(ref counter, change);

    protected void CountTextures(int change) => Count(ref textures, change);

    protected void CountImages(int change) => Count(ref images, change);

    protected void CountSounds(int change) => Count(ref sounds, change);

    protected void CountMusic(int change) => Count(ref music, change);
}
