namespace Velmora.Platform.Audio;

/// <summary>The filter a sound's layers pass through together.</summary>
public enum SoundFilterKind
{
    None,
    LowPass,
    HighPass,
}
