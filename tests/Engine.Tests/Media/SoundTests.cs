/*
 * Checks sounds and music on a test engine that has no audio device, where playing is silent but
 * still takes its time. Each test builds its own TestEngine, gets IMedia from its services, asks
 * for handles and passes them to Load, after which they are ready or failed. Time moves by
 * RunFrames, so lengths are checked by counting frames. The live media counts then show what the
 * handles hold.
 */
using Xunit;
using static Ferry.Engine.Tests.MediaFixtures;

namespace Ferry.Engine.Tests;

public sealed class SoundTests
{
    [Theory]
    [InlineData(AudioFormat.Wav, 0.25)]
    [InlineData(AudioFormat.Ogg, 0.25)]
    public void A_sound_decodes_to_its_length_and_plays_silently_for_that_long_without_a_device(AudioFormat format, double seconds)
    {
        var engine = new TestEngine();
        var media = engine.Core.Services.Get<IMedia>();
        // Only the WAV is built to the row's length; the Ogg fixture takes none, so its row must
        // state the length it has.
        var sound = media.LoadSound(format == AudioFormat.Wav ? Wav(seconds) : Ogg(), format, "beep");
        var other = media.LoadSound(Wav(1), AudioFormat.Wav, "hum");
        engine.Load(sound, other);

        Assert.Equal(AssetState.Ready, sound.State);
        Assert.Equal(seconds, sound.Duration.TotalSeconds, 2);
        Assert.False(media.AudioAvailable);
        sound.Play();
        other.Play();
        // A sixtieth of a second a frame: both sound at once, the short one ends first.
        engine.Host.RunFrames(5);
        Assert.True(sound.IsPlaying && other.IsPlaying);
        // With the 5 frames before, 25 have run, about 0.42 s: past the end of the 0.25 s sound,
        // short of the 1 s one.
        engine.Host.RunFrames(20);
        Assert.False(sound.IsPlaying);
        Assert.True(other.IsPlaying);
        other.Stop();
        Assert.False(other.IsPlaying);
        // Twice the pitch is twice as fast.
        sound.Pitch = 2;
        sound.Play();
        // At twice the pitch 0.25 s takes 7.5 frames; the cast cuts that to 7, and 2 more carry it
        // past the end.
        engine.Host.RunFrames((int)(seconds * 60 / 2) + 2);
        Assert.False(sound.IsPlaying);

        Assert.Equal(new MediaCounts(0, 0, 2, 0), engine.Host.Media.Live);
        sound.Release();
        other.Release();
        Assert.Equal(default, engine.Host.Media.Live);
        // Three plays of two sounds leave a single line about the missing audio.
        Assert.Equal([MediaLibrary.NoAudioLine], engine.Log.Lines);
    }

    public static TheoryData<string, byte[], AudioFormat, string> BrokenSounds()
    {
        var wav = Wav(0.1);
        var ogg = Ogg();
        // A copy, since the other rows still need the intact WAV; the changed byte is the low one
        // of the format tag, and 0x55 is the 85 in the message.
        var mp3Tag = wav.ToArray();
        mp3Tag[20] = 0x55;
        // In the cut WAV the data starts at byte 44, after the 8-byte chunk header at 36, so 1000
        // - 44 = 956 bytes are left.
        return new()
        {
            { "not RIFF", Flip(wav, 0), AudioFormat.Wav, "not a WAV sound" },
            { "data cut short", Cut(wav, 1000), AudioFormat.Wav, "the WAV data chunk at byte 36 declares 4410 bytes, and only 956 follow" },
            { "compressed", mp3Tag, AudioFormat.Wav, "encoded as format 85" },
            { "an Ogg as WAV", ogg, AudioFormat.Wav, "not a WAV sound" },
            { "a WAV as Ogg", wav, AudioFormat.Ogg, "not an Ogg stream" },
            { "damaged page", Flip(ogg, 200), AudioFormat.Ogg, "checksum of the Ogg page at byte 58 does not match" },
            { "cut short", Cut(ogg, ogg.Length - 100), AudioFormat.Ogg, "is cut short" },
            { "headers only", Cut(ogg, 58), AudioFormat.Ogg, "without audio" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void A_broken_sound_or_piece_of_music_fails_its_handle_with_the_fault(string fault, byte[] bytes, AudioFormat format, string reason)
    {
        var engine = new TestEngine();
        var media = engine.Core.Services.Get<IMedia>();
        var sound = media.LoadSound(bytes, format, "crash");
        var music = media.LoadMusic(bytes, format, "theme");
        engine.Load(sound, music);

        Assert.Equal((AssetState.Failed, AssetState.Failed), (sound.State, music.State));
        Assert.Contains(reason, sound.Failure, StringComparison.Ordinal);
        // The handles have different names, so equal texts also show that the reason carries
        // neither.
        Assert.Equal(sound.Failure, music.Failure);
        sound.Play();
        music.Play();
        sound.Play();
        Assert.Equal(["Playing the failed sound 'crash' does nothing; it is logged once.", "Playing the failed music 'theme' does nothing; it is logged once."], engine.Log.Lines.Where(l => l.StartsWith("Playing", StringComparison.Ordinal)));
        Assert.Equal(default, engine.Host.Media.Live);
        _ = fault;
    }

    [Fact]
    public void Music_plays_pauses_resumes_and_loops_or_ends_silently()
    {
        var engine = new TestEngine();
        var media = engine.Core.Services.Get<IMedia>();
        var looping = media.LoadMusic(Ogg(), AudioFormat.Ogg, "theme");
        var once = media.LoadMusic(Wav(0.25), AudioFormat.Wav, "jingle");
        once.Loop = false;
        // Asked to play while it loads, it starts once it is ready.
        looping.Play();
        once.Play();
        engine.Load(looping, once);
        Assert.True(looping.IsPlaying && once.IsPlaying);

        looping.Pause();
        engine.Host.RunFrames(30);
        Assert.False(looping.IsPlaying);
        Assert.False(once.IsPlaying);
        looping.Resume();
        // A second is about four times the length of the Ogg, so only a loop can still be playing;
        // Loop was never set on it, so looping is the default.
        engine.Host.RunFrames(60);
        Assert.True(looping.IsPlaying);

        media.MasterVolume = 3;
        looping.Volume = -1;
        // Volumes are held to 0 to 1: 3 becomes 1 and -1 becomes 0.
        Assert.Equal((1f, 0f), (media.MasterVolume, looping.Volume));
        Assert.Equal(new MediaCounts(0, 0, 0, 2), engine.Host.Media.Live);
        looping.Release();
        Assert.False(looping.IsPlaying);
        once.Release();
        Assert.Equal(default, engine.Host.Media.Live);
    }
}
