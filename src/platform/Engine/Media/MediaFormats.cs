namespace Ferry.Engine;

/// <summary>How the bytes of an image are encoded.</summary>
public enum ImageFormat
{
    /// <summary>PNG.</summary>
    Png,

    /// <summary>QOI, the quite OK image format: quick to decode.</summary>
    Qoi,
}

/// <summary>How the bytes of a sound or a piece of music are encoded.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE with PCM or 32-bit float samples.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,
}

/// <summary>Where a texture, sound or piece of music is in its life.</summary>
public enum AssetState
{
    /// <summary>Being decoded off the main thread, or uploaded to the GPU over the next frames.</summary>
    Loading,

    /// <summary>Decoded (and uploaded): it draws or plays.</summary>
    Ready,

    /// <summary>The bytes could not be decoded; <see cref="MediaAsset.Failure"/> says why. It draws and plays nothing.</summary>
    Failed,

    /// <summary>Released: what it held is freed, and it draws and plays nothing.</summary>
    Released,
}
