/*
 * Holds the state of a playing sound between Reset, which readies a pooled voice for a recipe, and
 * End, which frees it and tells its loop handle that it stopped.
 */
using System.Numerics;

namespace Velmora.Platform.Audio;

/// <summary>One playing sound's state; the mixer holds a fixed pool of them and reuses them.</summary>
internal sealed class Voice
{
    /// <summary>
    /// One slot per layer; SoundRecipe.Check refuses recipes with more than MaxLayers layers, so a
    /// checked recipe fits.
    /// </summary>
    public readonly float[] Phase = new float[AudioMixer.MaxLayers];
    public readonly float[] Pink0 = new float[AudioMixer.MaxLayers];
    public readonly float[] Pink1 = new float[AudioMixer.MaxLayers];
    public readonly float[] Pink2 = new float[AudioMixer.MaxLayers];
    public readonly float[] Brown = new float[AudioMixer.MaxLayers];

    public SoundRecipe? Recipe;
    public AudioLoop? Loop;
    public bool Active;
    public long Serial;
    public long Sample;
    public bool Releasing;
    public long ReleaseAt;
    public float ReleaseFrom;
    public float Level;
    public float Pitch;
    public float Gain;
    public float Volume;
    public Vector3? At;
    public float GainLeft;
    public float GainRight;
    public float PitchNow;
    public uint Noise;

    // Filter coefficients (recomputed every control block while the cutoff sweeps) and state.
    public float B0;
    public float B1;
    public float B2;
    public float A1;
    public float A2;
    public float Z1;
    public float Z2;

    /// <summary>
    /// Pitch, Gain, Volume, At, PitchNow, the side gains and the filter coefficients keep the
    /// previous sound's values until written separately.
    /// </summary>
    public void Reset(SoundRecipe recipe, long serial, uint noise)
    {
        Recipe = recipe;
        Loop = null;
        Active = true;
        Serial = serial;
        Sample = 0;
        Releasing = false;
        ReleaseAt = 0;
        ReleaseFrom = 0f;
        Level = 0f;
        // Noise starts nonzero: a seed of 0 becomes 1, 7 stays 7.
        Noise = noise == 0 ? 1u : noise;
        // Filter memory left from the last sound would otherwise bleed into this one's first
        // samples.
        Z1 = Z2 = 0f;
        Array.Clear(Phase);
        Array.Clear(Pink0);
        Array.Clear(Pink1);
        Array.Clear(Pink2);
        Array.Clear(Brown);
    }

    public void End()
    {
        Active = false;
        Recipe = null;
        if (Loop != null)
        {
            // Marked before the reference is dropped, so the handle's holder sees the end and a
            // second End does nothing more.
            Loop.IsPlaying = false;
            Loop = null;
        }
    }
}
