namespace Velmora.Platform.Audio;

/// <summary>What a layer of a sound makes: a tone of a given shape, or noise of a given colour.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Saw,
    Triangle,
    White,
    Pink,
    Brown,
}
