namespace Ferry.Engine;

/// <summary>
/// The headless host's media: the bytes are checked as fully as the formats allow (every PNG chunk
/// and the inflated image size, every QOI pixel, the WAV chunks, every Ogg page), sizes and
/// durations are kept, nothing is drawn and there is no audio device.
/// </summary>
internal sealed class HeadlessMediaBackend : MediaBackend
{
    public override DecodedImage DecodeImage(ReadOnlyMemory<byte> bytes, ImageFormat format)
    {
        var (width, height) = MediaChecks.Image(bytes.Span, format);
        CountImages(1);
        return new Image(width, height);
    }

    public override long Upload(DecodedImage image, long budget, out bool done)
    {
        var kept = (Image)image;
        if (!kept.OnGpu)
        {
            kept.OnGpu = true;
            CountImages(-1);
            CountTextures(1);
        }
        done = true;
        return 0;
    }

    public override void Free(DecodedImage image)
    {
        var kept = (Image)image;
        if (kept.Freed)
            return;
        kept.Freed = true;
        if (kept.OnGpu)
            CountTextures(-1);
        else
            CountImages(-1);
    }

    public override bool OpenAudio() => false;

    public override DecodedSound DecodeSound(ReadOnlyMemory<byte> bytes, AudioFormat format)
    {
        var duration = MediaChecks.Audio(bytes.Span, format);
        CountSounds(1);
        return new Clip(duration);
    }

    public override void Free(DecodedSound sound)
    {
        var clip = (Clip)sound;
        if (clip.Freed)
            return;
        clip.Freed = true;
        CountSounds(-1);
    }

    public override DecodedMusic CheckMusic(ReadOnlyMemory<byte> bytes, AudioFormat format)
    {
        var duration = MediaChecks.Audio(bytes.Span, format);
        CountMusic(1);
        return new Stream(duration);
    }

    public override void Free(DecodedMusic music)
    {
        var stream = (Stream)music;
        if (stream.Freed)
            return;
        stream.Freed = true;
        CountMusic(-1);
    }

    private sealed class Image(int width, int height) : DecodedImage(width, height)
    {
        public bool OnGpu { get; set; }

        public bool Freed { get; set; }
    }

    private sealed class Clip(TimeSpan duration) : DecodedSound(duration)
    {
        public bool Freed { get; set; }
    }

    private sealed class Stream(TimeSpan duration) : DecodedMusic(duration)
    {
        public bool Freed { get; set; }
    }
}
