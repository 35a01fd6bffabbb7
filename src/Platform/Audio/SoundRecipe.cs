namespace Velmora.Platform.Audio;

/// <summary>
/// A sound made in code from content/sounds/NAME.json: layers of tones and noise summed, shaped by an envelope,
/// passed through one filter, swept in pitch and cutoff, varied per play by a seeded random amount. The name a
/// component plays it by is the file name.
/// </summary>
public sealed class SoundRecipe : DataAsset
{
    [Authored("layers", Required = true)]
    public List<SoundLayer> Layers = new();

    [Authored("bus")]
    public SoundBus Bus;

    [Authored("gain")]
    [InRange("a gain", Min = 0, Max = 4)]
    public float Gain = 0.5f;

    /// <summary>Seconds from silence to full level.</summary>
    [Authored("attack")]
    [InRange("a time in seconds", Min = 0, Max = 10)]
    public float Attack = 0.005f;

    /// <summary>Seconds from full level down to the sustain level.</summary>
    [Authored("decay")]
    [InRange("a time in seconds", Min = 0, Max = 10)]
    public float Decay = 0.1f;

    [Authored("sustain")]
    [InRange("a level", Min = 0, Max = 1)]
    public float Sustain = 0.5f;

    /// <summary>Seconds held at the sustain level before the release (a loop holds until it is stopped).</summary>
    [Authored("hold")]
    [InRange("a time in seconds", Min = 0, Max = 60)]
    public float Hold;

    /// <summary>Seconds from the sustain level to silence.</summary>
    [Authored("release")]
    [InRange("a time in seconds", Min = 0, Max = 10)]
    public float Release = 0.1f;

    [Authored("filter")]
    public SoundFilterKind Filter;

    [Authored("cutoff")]
    [InRange("a frequency in Hz", Min = 10, Max = 20000)]
    public float Cutoff = 2000f;

    /// <summary>Where the cutoff ends after <see cref="SweepTime"/>; 0 keeps it where it starts.</summary>
    [Authored("cutoffEnd")]
    [InRange("a frequency in Hz (0 for no sweep)", Min = 0, Max = 20000)]
    public float CutoffEnd;

    [Authored("resonance")]
    [InRange("a filter resonance", Min = 0.1, Max = 20)]
    public float Resonance = 0.707f;

    /// <summary>The pitch after <see cref="SweepTime"/>, as a multiple of the start (0.5 an octave down).</summary>
    [Authored("pitchEnd")]
    [InRange("a pitch ratio", Min = 0.01, Max = 100)]
    public float PitchEnd = 1f;

    [Authored("sweepTime")]
    [InRange("a time in seconds", Min = 0.001, Max = 60)]
    public float SweepTime = 0.1f;

    /// <summary>A slow rise and fall of level, for beds: cycles per second and how deep (0 none, 1 down to silence).</summary>
    [Authored("swellRate")]
    [InRange("a rate in Hz", Min = 0, Max = 20)]
    public float SwellRate;

    [Authored("swellDepth")]
    [InRange("a depth", Min = 0, Max = 1)]
    public float SwellDepth;

    /// <summary>Plays until stopped: an ambient bed or breathing.</summary>
    [Authored("loop")]
    public bool Loop;

    /// <summary>Each play's pitch is off by up to this fraction either way (0.1: ten percent).</summary>
    [Authored("pitchVariation")]
    [InRange("a fraction", Min = 0, Max = 0.9)]
    public float PitchVariation;

    /// <summary>Each play's gain is lower by up to this fraction.</summary>
    [Authored("gainVariation")]
    [InRange("a fraction", Min = 0, Max = 1)]
    public float GainVariation;

    /// <summary>Seconds a one-shot lasts: envelope and release; a loop lasts until stopped.</summary>
    public float Length => Attack + Decay + Hold + Release;

    protected internal override void Check(AssetFaults faults)
    {
        if (Layers.Count == 0 || Layers.Count > AudioMixer.MaxLayers)
        {
            faults.Add("$.layers", $"1 to {AudioMixer.MaxLayers} layers", Layers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " layers");
        }
    }
}
