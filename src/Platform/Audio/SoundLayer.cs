namespace Velmora.Platform.Audio;

/// <summary>One source of a sound: an oscillator or a noise, at its own level.</summary>
[ContentRecord("a sound layer")]
public sealed class SoundLayer
{
    [Authored("wave", Required = true)]
    public SoundWave Wave;

    /// <summary>The tone's pitch before the sound's sweep and variation; unused by noise.</summary>
    [Authored("frequency")]
    [InRange("a frequency in Hz", Min = 1, Max = 20000)]
    public float Frequency = 440f;

    [Authored("gain")]
    [InRange("a gain", Min = 0, Max = 4)]
    public float Gain = 1f;
}
