using System.Globalization;
using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// A creature's body as an author tunes it: a profile along its length, fins, eyes, colours and the swimming wave.
/// <see cref="BodyGeometry"/> turns it into one closed mesh per level of detail. Lengths are in units of the body's
/// own space (before the renderer's transform): the nose is at +z, the tail fin's tip at -z, centred on the origin.
/// </summary>
public sealed class BodyShape : DataAsset
{
    /// <summary>Nose to the root of the tail fin.</summary>
    [Authored]
    [InRange("a length", Above = 0)]
    public float Length = 1.6f;

    /// <summary>
    /// The body's cross-section at stations along it: (station from the nose 0 to the tail root 1, half height,
    /// half width). Stations rise; between them the outline runs smoothly, and it closes round at both ends.
    /// </summary>
    [Authored]
    public Vector3[] Profile = [new(0.3f, 0.25f, 0.18f), new(0.7f, 0.18f, 0.12f), new(0.95f, 0.06f, 0.04f)];

    [Authored]
    [InRange("a fin size", Min = 0)]
    public float TailHeight = 0.6f;

    /// <summary>Root to the tips of the tail fin's lobes.</summary>
    [Authored]
    [InRange("a fin size", Min = 0)]
    public float TailLength = 0.35f;

    /// <summary>How deep the tail's fork cuts in, as a share of its length: 0 for a straight edge, below 0 for a rounded one.</summary>
    [Authored]
    [InRange("a fork", Min = -0.5, Max = 0.9)]
    public float TailFork = 0.2f;

    /// <summary>Height above the back; 0 for none.</summary>
    [Authored]
    [InRange("a fin size", Min = 0)]
    public float DorsalHeight = 0.2f;

    /// <summary>Where along the body the dorsal fin starts and ends (stations 0..1).</summary>
    [Authored]
    [InRange("a station", Min = 0, Max = 1)]
    public Vector2 DorsalSpan = new(0.3f, 0.75f);

    [Authored]
    [InRange("a fin size", Min = 0)]
    public float AnalHeight = 0.1f;

    [Authored]
    [InRange("a station", Min = 0, Max = 1)]
    public Vector2 AnalSpan = new(0.6f, 0.8f);

    /// <summary>Root to tip of each pectoral fin; 0 for none.</summary>
    [Authored]
    [InRange("a fin size", Min = 0)]
    public float PectoralLength = 0.22f;

    [Authored]
    [InRange("a fin size", Min = 0)]
    public float PectoralWidth = 0.12f;

    [Authored]
    [InRange("a station", Min = 0, Max = 1)]
    public float PectoralStation = 0.32f;

    [Authored]
    [InRange("a radius", Min = 0)]
    public float EyeRadius = 0.05f;

    [Authored]
    [InRange("a station", Min = 0, Max = 1)]
    public float EyeStation = 0.12f;

    /// <summary>Height of the eyes on the head, -1 (belly) to 1 (back).</summary>
    [Authored]
    [InRange("a height", Min = -1, Max = 1)]
    public float EyeHeight = 0.3f;

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba BackColor = new(0.35f, 0.35f, 0.4f);

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba BellyColor = new(0.8f, 0.8f, 0.8f);

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba FinColor = new(0.4f, 0.4f, 0.45f);

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba EyeColor = new(0.03f, 0.03f, 0.04f);

    /// <summary>How far the blotches darken the skin, 0 for plain.</summary>
    [Authored]
    [InRange("a mottle amount", Min = 0, Max = 1)]
    public float Mottle;

    /// <summary>Blotches per unit of length.</summary>
    [Authored]
    [InRange("a mottle scale", Above = 0)]
    public float MottleScale = 6f;

    /// <summary>A band across the body, drawn over the skin in its colour; alpha 0 for none.</summary>
    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba StripeColor = new(0f, 0f, 0f, 0f);

    /// <summary>Where the band starts and ends (stations 0..1).</summary>
    [Authored]
    [InRange("a station", Min = 0, Max = 1)]
    public Vector2 StripeSpan = new(0.5f, 0.6f);

    /// <summary>Sideways swing of the tail at full swim, as a share of the whole length.</summary>
    [Authored]
    [InRange("a wave amplitude", Min = 0, Max = 0.5)]
    public float WaveAmplitude = 0.08f;

    /// <summary>Length of the body wave, in whole lengths: near 1 a fish swims with its tail, above 1.5 it stiffens.</summary>
    [Authored]
    [InRange("a wavelength", Above = 0)]
    public float Wavelength = 1.2f;

    /// <summary>Nose to the tail fin's tip.</summary>
    public float TotalLength => Length + TailLength;

    /// <summary>Half sizes of a box about the origin that holds the body and its fins, held straight.</summary>
    public Vector3 Extents()
    {
        float halfHeight = 0f;
        float halfWidth = 0f;
        for (int i = 0; i < Profile.Length; i++)
        {
            halfHeight = MathF.Max(halfHeight, Profile[i].Y);
            halfWidth = MathF.Max(halfWidth, Profile[i].Z);
        }

        float fins = MathF.Max(halfHeight + MathF.Max(DorsalHeight, AnalHeight), TailHeight * 0.5f);
        return new Vector3(halfWidth + PectoralLength, fins, TotalLength * 0.5f);
    }

    protected internal override void Check(AssetFaults faults)
    {
        if (Profile.Length == 0)
        {
            faults.Add("$.Profile", "at least one station", "none");
        }

        float last = 0f;
        for (int i = 0; i < Profile.Length; i++)
        {
            Vector3 p = Profile[i];
            if (!(p.X > last && p.X < 1f))
            {
                faults.Add($"$.Profile[{i}][0]", $"a station above {Text(last)} and below 1", Text(p.X));
            }
            else
            {
                last = p.X;
            }

            if (!(p.Y > 0f && p.Z > 0f && float.IsFinite(p.Y) && float.IsFinite(p.Z)))
            {
                faults.Add($"$.Profile[{i}]", "half a height and half a width above 0", $"[{Text(p.X)}, {Text(p.Y)}, {Text(p.Z)}]");
            }
        }

        SpanCheck(faults, "$.DorsalSpan", DorsalSpan);
        SpanCheck(faults, "$.AnalSpan", AnalSpan);
        SpanCheck(faults, "$.StripeSpan", StripeSpan);
    }

    private static void SpanCheck(AssetFaults faults, string path, Vector2 span)
    {
        if (!(span.Y > span.X))
        {
            faults.Add(path, "a start below its end", $"[{Text(span.X)}, {Text(span.Y)}]");
        }
    }

    private static string Text(float value) => NumberText.General(value, NumberFormatInfo.InvariantInfo);
}
