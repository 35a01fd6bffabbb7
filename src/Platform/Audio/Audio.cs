using System.Numerics;

namespace Velmora.Platform.Audio;

/// <summary>The running engine's sound: components start one-shots and loops here by their recipe's name.</summary>
public static class Audio
{
    /// <summary>Plays a one-shot from <paramref name="at"/> (panned and faded against the listener), or everywhere when null.</summary>
    public static bool Play(string sound, Vector3? at = null, float volume = 1f) => Engine.Running.Audio.Play(sound, at, volume);

    /// <summary>Starts a loop its owner steers (volume, pitch, position) and stops; null when no such sound exists.</summary>
    public static AudioLoop? Loop(string sound, Vector3? at = null, float volume = 1f) => Engine.Running.Audio.Loop(sound, at, volume);

    /// <summary>Where the ears are; null follows the first camera.</summary>
    public static Vector3? Listener
    {
        get => Engine.Running.Audio.Listener;
        set => Engine.Running.Audio.Listener = value;
    }
}
