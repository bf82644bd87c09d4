namespace Ferry.Engine;

/// <summary>
/// Textures, sounds and music made from encoded bytes (from content, or anywhere else). Each call
/// returns a handle at once; decoding runs off the main thread and the GPU upload runs on the main
/// thread a bounded amount a frame, so a large image never holds a frame up. Bad bytes fail the
/// handle with the reason, never the caller. Without an audio device every sound plays silently.
/// Registered by the host; main thread only.
/// </summary>
public interface IMedia
{
    /// <param name="name">Named in messages: the content key, or a file name.</param>
    Texture LoadTexture(ReadOnlyMemory<byte> bytes, ImageFormat format, string name);

    /// <summary>A short sound decoded whole from <paramref name="bytes"/>, to play at once and often; <paramref name="name"/> is named in messages.</summary>
    Sound LoadSound(ReadOnlyMemory<byte> bytes, AudioFormat format, string name);

    /// <summary>Music streamed from <paramref name="bytes"/> while it plays; the bytes are copied, so the caller may reuse them.</summary>
    Music LoadMusic(ReadOnlyMemory<byte> bytes, AudioFormat format, string name);

    /// <summary>A texture from PNG or QOI bytes, the format told by their first bytes; bytes of neither fail the handle.</summary>
    Texture LoadTexture(ReadOnlyMemory<byte> bytes, string name);

    /// <summary>A sound from WAV or Ogg Vorbis bytes, the format told by their first bytes; bytes of neither fail the handle.</summary>
    Sound LoadSound(ReadOnlyMemory<byte> bytes, string name);

    /// <summary>Music from WAV or Ogg Vorbis bytes, the format told by their first bytes; bytes of neither fail the handle.</summary>
    Music LoadMusic(ReadOnlyMemory<byte> bytes, string name);

    /// <summary>The volume every sound and piece of music is multiplied by, from 0 to 1, clamped.</summary>
    float MasterVolume { get; set; }

    /// <summary>False where there is no audio device: sounds and music then play silently.</summary>
    bool AudioAvailable { get; }
}
