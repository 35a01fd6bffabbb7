namespace Velmora.Platform.Audio;

/// <summary>Which volume of the mix a sound answers to, besides the master.</summary>
public enum SoundBus
{
    Effects,
    Ambience,
}
