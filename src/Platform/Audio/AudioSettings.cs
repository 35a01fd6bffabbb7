namespace Velmora.Platform.Audio;

/// <summary>settings/audio.json: the mix's volumes and how position pans and fades a sound.</summary>
[ContentRecord("the audio settings")]
public sealed class AudioSettings
{
    [Authored("master")]
    [InRange("a volume", Min = 0, Max = 2)]
    public float Master = 0.8f;

    [Authored("effects")]
    [InRange("a volume", Min = 0, Max = 2)]
    public float Effects = 1f;

    [Authored("ambience")]
    [InRange("a volume", Min = 0, Max = 2)]
    public float Ambience = 0.7f;

    /// <summary>Metres across the screen from the listener to a hard left or right.</summary>
    [Authored("panWidth")]
    [InRange("a distance in metres", Above = 0)]
    public float PanWidth = 12f;

    /// <summary>Metres from the listener at which a sound is at half its level.</summary>
    [Authored("fadeDistance")]
    [InRange("a distance in metres", Above = 0)]
    public float FadeDistance = 15f;
}
