/*
 * Takes encoded images, sounds and music to GPU textures and playable audio in steps, keeping the
 * state of each in a private handle (Pixels, Clip or Stream) that callers hold as its base type.
 * An image passes DecodeImage, then Upload until it reports done, and only then does TextureOf
 * yield a texture. A sound needs DecodeSound and then Attach before it can be heard; music needs
 * CheckMusic and then Open. Free releases whatever the handle holds at that stage and lowers the
 * count raised when it was made. Released bytes add up in one shared counter, which FrameDone
 * reads to decide when to trim the heap.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>
/// Decoding, upload and playing through Raylib. Images and sounds are checked by the engine's own
/// reader first, for a reason that names the fault, then decoded by Raylib on the decoding thread; a
/// texture is made empty on the GPU and filled a band of rows at a time. Music keeps its encoded
/// bytes in native memory, which the stream decodes from while it plays. The audio device is
/// opened when the first sound or music is loaded.
/// </summary>
internal sealed unsafe partial class RaylibMedia : MediaBackend
{
    private const PixelFormat Rgba8 = PixelFormat.UncompressedR8G8B8A8;
    // Freed native memory past this much is handed back to the system at the end of the frame.
    private const long TrimBytes = 1024 * 1024;
    private bool audioOpen;
    /// <summary>
    /// Approximate bytes released since the last trim; changed through Interlocked so that
    /// additions from several threads are not lost.
    /// </summary>
    private long freed;
    private bool trimMissing;

    public override DecodedImage DecodeImage(ReadOnlyMemory<byte> bytes, ImageFormat format)
    {
        MediaChecks.Image(bytes.Span, format);
        Image image;
        // Raylib picks its decoder by a file extension given as a C string, hence the closing zero
        // byte; both pointers are pinned only for this call.
        fixed (byte* data = bytes.Span)
        fixed (byte* type = format == ImageFormat.Qoi ? ".qoi\0"u8 : ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new MediaFormatException($"the {format} decoder refused the image, although its structure reads well");
        // Upload reckons four bytes a pixel and TextureOf declares this format, so other layouts
        // are converted here.
        if (image.Format != Rgba8)
            Raylib.ImageFormat(&image, Rgba8);
        CountImages(1);
        return new Pixels(image);
    }

    /// <summary>
    /// Sends one band of rows and returns the bytes sent. With a budget of 4194304, a 2048x2048
    /// image has rows of 8192 bytes, so 512 rows go each time and the fourth call sets done. A
    /// budget below one row still sends one, so the upload always advances. Don't call it again
    /// after done: no rows are left, and Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    public override long Upload(DecodedImage image, long budget, out bool done)
    {
        var pixels = (Pixels)image;
        var width = pixels.Width;
        if (pixels.TextureId == 0)
        {
            // Null data reserves the storage without filling it; the kept id lets later calls go
            // on with the same texture.
            pixels.TextureId = Rlgl.LoadTexture(null, width, pixels.Height, Rgba8, 1);
            if (pixels.TextureId == 0)
                throw new MediaFormatException($"the GPU refused a texture of {width}x{pixels.Height} pixels");
            CountTextures(1);
        }
        var rowBytes = (long)width * 4;
        var rows = (int)Math.Clamp(budget / rowBytes, 1, pixels.Height - pixels.RowsUploaded);
        var band = (byte*)pixels.Image.Data + pixels.RowsUploaded * rowBytes;
        Rlgl.UpdateTexture(pixels.TextureId, 0, pixels.RowsUploaded, width, rows, Rgba8, band);
        pixels.RowsUploaded += rows;
        done = pixels.RowsUploaded == pixels.Height;
        // Dropping the CPU pixels also marks the texture as complete, since TextureOf requires
        // Image.Data to be null.
        if (done)
            FreePixels(pixels);
        return rows * rowBytes;
    }

    /// <summary>
    /// Halfway through an upload both the pixels and the texture exist, so each is tested by
    /// itself; a repeated call finds neither and changes no count.
    /// </summary>
    public override void Free(DecodedImage image)
    {
        var pixels = (Pixels)image;
        FreePixels(pixels);
        if (pixels.TextureId != 0)
        {
            Rlgl.UnloadTexture(pixels.TextureId);
            pixels.TextureId = 0;
            CountTextures(-1);
        }
    }

    /// <summary>The texture a canvas draws, or none while it is not all on the GPU.</summary>
    public static Texture2D? TextureOf(DecodedImage? image) =>
        image is Pixels { TextureId: not 0, Image.Data: null } pixels
            ? new Texture2D { Id = pixels.TextureId, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = Rgba8 }
            : null;

    public override bool OpenAudio()
    {
        Raylib.InitAudioDevice();
        audioOpen = Raylib.IsAudioDeviceReady();
        return audioOpen;
    }

    public override DecodedSound DecodeSound(ReadOnlyMemory<byte> bytes, AudioFormat format)
    {
        var duration = MediaChecks.Audio(bytes.Span, format);
        Wave wave;
        fixed (byte* data = bytes.Span)
        fixed (byte* type = FileType(format))
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        if (wave.Data == null || wave.SampleCount == 0)
            throw new MediaFormatException($"the {format} decoder refused the sound, although its structure reads well");
        CountSounds(1);
        return new Clip(wave, duration);
    }

    public override void Attach(DecodedSound sound)
    {
        var clip = (Clip)sound;
        var loaded = Raylib.LoadSoundFromWave(clip.Wave);
        // On a throw the clip still owns its wave, and Free releases it through the branch for
        // unattached sounds.
        if (!Raylib.IsSoundValid(loaded))
            throw new MediaFormatException("the mixer refused the sound");
        // The mixer has its own copy of the samples by now, so the decoded wave can go.
        Raylib.UnloadWave(clip.Wave);
        clip.Wave = default;
        clip.Sound = loaded;
    }

    public override void Play(DecodedSound sound, float volume, float pitch)
    {
        if (((Clip)sound).Sound is not { } loaded)
            return;
        Raylib.SetSoundVolume(loaded, volume);
        Raylib.SetSoundPitch(loaded, pitch);
        Raylib.PlaySound(loaded);
    }

    public override void Adjust(DecodedSound sound, float volume, float pitch)
    {
        if (((Clip)sound).Sound is not { } loaded)
            return;
        Raylib.SetSoundVolume(loaded, volume);
        Raylib.SetSoundPitch(loaded, pitch);
    }

    public override void Stop(DecodedSound sound)
    {
        if (((Clip)sound).Sound is { } loaded)
            Raylib.StopSound(loaded);
    }

    public override bool IsPlaying(DecodedSound sound) => ((Clip)sound).Sound is { } loaded && Raylib.IsSoundPlaying(loaded);

    public override void Free(DecodedSound sound)
    {
        var clip = (Clip)sound;
        // Free leaves Sound set, so this flag is what keeps a second call from unloading and
        // counting down again.
        if (clip.Freed)
            return;
        clip.Freed = true;
        if (clip.Sound is { } loaded)
        {
            Interlocked.Add(ref freed, (long)loaded.FrameCount * 4);
            Raylib.UnloadSound(loaded);
        }
        else
        {
            // Bits become bytes, 16 giving 2, and never less than 1; the figure only steers when
            // FrameDone trims.
            Interlocked.Add(ref freed, (long)clip.Wave.SampleCount * Math.Max(1, (int)clip.Wave.SampleSize / 8));
            Raylib.UnloadWave(clip.Wave);
        }
        CountSounds(-1);
    }

    public override DecodedMusic CheckMusic(ReadOnlyMemory<byte> bytes, AudioFormat format)
    {
        var duration = MediaChecks.Audio(bytes.Span, format);
        // The garbage collector may move or reclaim a managed buffer once it is no longer pinned,
        // while the stream reads these bytes until Free.
        var copy = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.Span.CopyTo(new Span<byte>(copy, bytes.Length));
        CountMusic(1);
        return new Stream(copy, bytes.Length, format, duration);
    }

    public override void Open(DecodedMusic music)
    {
        var stream = (Stream)music;
        Raylib_cs.Music opened;
        fixed (byte* type = FileType(stream.Format))
            opened = Raylib.LoadMusicStreamFromMemory((sbyte*)type, stream.Bytes, stream.Length);
        // On a throw Music stays null, and Free still releases the bytes copied by CheckMusic.
        if (!Raylib.IsMusicValid(opened))
            throw new MediaFormatException($"the {stream.Format} stream decoder refused the music, although its structure reads well");
        stream.Music = opened;
    }

    public override void Play(DecodedMusic music, float volume, bool loop)
    {
        var stream = (Stream)music;
        if (stream.Music is not { } opened)
            return;
        // The opened music is a struct copy, so the changed flag must be stored back for later
        // calls to see it.
        opened.Looping = loop;
        stream.Music = opened;
        Raylib.SetMusicVolume(opened, volume);
        Raylib.PlayMusicStream(opened);
    }

    public override void Pause(DecodedMusic music, bool paused)
    {
        if (((Stream)music).Music is not { } opened)
            return;
        if (paused)
            Raylib.PauseMusicStream(opened);
        else
            Raylib.ResumeMusicStream(opened);
    }

    public override void Stop(DecodedMusic music)
    {
        if (((Stream)music).Music is { } opened)
            Raylib.StopMusicStream(opened);
    }

    public override void Adjust(DecodedMusic music, float volume)
    {
        if (((Stream)music).Music is { } opened)
            Raylib.SetMusicVolume(opened, volume);
    }

    /// <summary>
    /// Call it regularly while music plays, as it refills the stream's buffers. The loop flag is
    /// applied anew each time, so it can change during play; false means the music is not opened or
    /// no longer playing.
    /// </summary>
    public override bool Update(DecodedMusic music, bool loop)
    {
        var stream = (Stream)music;
        if (stream.Music is not { } opened)
            return false;
        opened.Looping = loop;
        stream.Music = opened;
        Raylib.UpdateMusicStream(opened);
        return Raylib.IsMusicStreamPlaying(opened);
    }

    public override void Free(DecodedMusic music)
    {
        var stream = (Stream)music;
        if (stream.Bytes == null)
            return;
        // The stream decodes from Bytes, so it must be unloaded before they are freed.
        if (stream.Music is { } opened)
            Raylib.UnloadMusicStream(opened);
        stream.Music = null;
        NativeMemory.Free(stream.Bytes);
        stream.Bytes = null;
        Interlocked.Add(ref freed, stream.Length);
        CountMusic(-1);
    }

    /// <summary>
    /// A volume given while no device is open is dropped here, and OpenAudio applies none itself.
    /// </summary>
    public override void SetMasterVolume(float volume)
    {
        if (audioOpen)
            Raylib.SetMasterVolume(volume);
    }

    /// <summary>
    /// The C allocator keeps freed blocks for reuse, and blocks freed on the decoding threads stay with
    /// those threads' heaps: a game that loads and releases its assets scene after scene would grow
    /// without bound. Once enough has been freed, it is handed back to the system.
    /// </summary>
    public override void FrameDone()
    {
        // One freed 512x512 image counts 512 * 512 * 4 = 1048576 bytes, which already reaches the
        // limit.
        if (Volatile.Read(ref freed) < TrimBytes || trimMissing || !OperatingSystem.IsLinux())
            return;
        // Zeroed before trimming, so bytes added while the trim runs count towards the next one.
        Interlocked.Exchange(ref freed, 0);
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library than glibc: it manages its own memory.
            trimMissing = true;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);

    public override void Dispose()
    {
        if (audioOpen)
            Raylib.CloseAudioDevice();
        audioOpen = false;
        base.Dispose();
    }

    private static ReadOnlySpan<byte> FileType(AudioFormat format) => format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;

    /// <summary>
    /// Reached from both Upload and Free; the null test makes the image count fall once. The size
    /// comes from the handle's own Width and Height, because Image is already cleared.
    /// </summary>
    private void FreePixels(Pixels pixels)
    {
        if (pixels.Image.Data == null)
            return;
        Raylib.UnloadImage(pixels.Image);
        pixels.Image = default;
        Interlocked.Add(ref freed, (long)pixels.Width * pixels.Height * 4);
        CountImages(-1);
    }

    /// <summary>
    /// Pixels alone mean decoded, pixels with a texture id mean uploading, an id alone means ready
    /// to draw, and neither means freed.
    /// </summary>
    private sealed class Pixels(Image image) : DecodedImage(image.Width, image.Height)
    {
        public Image Image { get; set; } = image;

        public uint TextureId { get; set; }

        public int RowsUploaded { get; set; }
    }

    /// <summary>
    /// Holds the wave until Attach, and the mixer's sound from then on.
    /// </summary>
    private sealed class Clip(Wave wave, TimeSpan duration) : DecodedSound(duration)
    {
        public Wave Wave { get; set; } = wave;

        public Raylib_cs.Sound? Sound { get; set; }

        public bool Freed { get; set; }
    }

    /// <summary>
    /// Music is null until Open succeeds; Bytes turns null in Free, which marks the handle as
    /// released.
    /// </summary>
    private sealed class Stream(byte* bytes, int length, AudioFormat format, TimeSpan duration) : DecodedMusic(duration)
    {
        public byte* Bytes { get; set; } = bytes;

        public int Length { get; } = length;

        public AudioFormat Format { get; } = format;

        public Raylib_cs.Music? Music { get; set; }
    }
}
