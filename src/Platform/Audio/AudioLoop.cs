namespace Velmora.Platform.Audio;

/// <summary>
/// A looping sound (a bed, breathing) that its owner steers while it plays: level and pitch take effect on the
/// next mixed samples. Stopping lets it fade by its release.
/// </summary>
public sealed class AudioLoop
{
    internal AudioLoop(string name) => Name = name;

    public string Name { get; }

    /// <summary>Multiplies the level it was started with.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Multiplies its pitch (and its noise's filter stays put).</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Where it sounds from, or null for everywhere (no pan, no fade).</summary>
    public System.Numerics.Vector3? Position { get; set; }

    /// <summary>False once stopped, or once its voice was taken by a louder sound.</summary>
    public bool IsPlaying { get; internal set; } = true;

    internal bool StopAsked { get; private set; }

    public void Stop() => StopAsked = true;
}
