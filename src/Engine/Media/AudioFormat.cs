namespace Kavro.Engine;

/// <summary>The encodings of sound a clip can be read from.</summary>
public enum AudioFormat
{
    /// <summary>Whichever of the others the bytes are.</summary>
    Any,

    Wav,

    Mpeg,

    OggVorbis,
}
