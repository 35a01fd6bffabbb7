using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Dive;

/// <summary>
/// Shows the harpoon's hits on a fish: a hit fish flashes toward white and jolts, a killed one bursts into
/// bubbles. It only watches the fish's life and its death flag, and moves only the fish's visual parts, so the
/// fish's steering and its rigid body are exactly what they would be without it. Both kinds of renderer flash:
/// primitive meshes and creature bodies.
/// </summary>
public class FishHitFeedback : Component
{
    /// <summary>Seconds the flash takes to fade back to the authored colours.</summary>
    [Authored]
    private float _flashDuration = 0.15f;

    /// <summary>How far toward white the colours go at the hit, 0 to 1.</summary>
    [Authored]
    private float _flashWhiteness = 0.75f;

    /// <summary>Glow added at the hit, so the flash shows through the fog.</summary>
    [Authored]
    private float _flashEmissive = 0.8f;

    /// <summary>Seconds the body shakes after a hit.</summary>
    [Authored]
    private float _joltDuration = 0.2f;

    /// <summary>How far the body's parts are thrown at the hit, in units; the shake dies out from there.</summary>
    [Authored]
    private float _joltDistance = 0.12f;

    /// <summary>Shakes per second.</summary>
    [Authored]
    private float _joltFrequency = 16f;

    /// <summary>The puff a killed fish leaves where it was; none for no puff.</summary>
    [Authored]
    private Template? _burstTemplate;

    private SingleFishAIBase? _fish;
    private MeshRenderer[] _renderers = [];
    private Rgba[] _colors = [];
    private float[] _emissives = [];
    private BodyRenderer[] _bodies = [];
    private float[] _bodyEmissives = [];
    private Transform[] _parts = [];
    private Vector3[] _partPositions = [];
    private float _lastLife;
    private float _flashLeft;
    private float _joltLeft;
    private bool _burst;

    protected override void Start()
    {
        _fish = GetComponent<SingleFishAIBase>();

        // The fish's life starts at its kind's, whichever of the two starts first.
        _lastLife = _fish?.FishData?.MaxLife ?? 0f;

        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        _renderers = [.. renderers];
        _colors = new Rgba[_renderers.Length];
        _emissives = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++)
        {
            _colors[i] = _renderers[i].Color;
            _emissives[i] = _renderers[i].Emissive;
        }

        var bodies = new List<BodyRenderer>();
        GameObject.GetComponentsInChildren(bodies);
        _bodies = [.. bodies];
        _bodyEmissives = new float[_bodies.Length];
        for (int i = 0; i < _bodies.Length; i++)
        {
            _bodyEmissives[i] = _bodies[i].Emissive;
        }

        // The visual parts are the root's children; the root carries the body and is the fish's own.
        _parts = new Transform[Transform.ChildCount];
        _partPositions = new Vector3[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i] = Transform.GetChild(i);
            _partPositions[i] = _parts[i].LocalPosition;
        }
    }

    // After every update, so a hit or a kill in any step of the frame shows in it.
    protected override void LateUpdate()
    {
        if (_fish == null || _burst)
        {
            return;
        }

        if (_fish.OnDelete)
        {
            _burst = true;
            if (_burstTemplate != null)
            {
                Instantiate(_burstTemplate, Transform.Position, Quaternion.Identity);
            }

            return;
        }

        float life = _fish.CurrentLife;
        if (life < _lastLife)
        {
            _flashLeft = _flashDuration;
            _joltLeft = _joltDuration;
        }

        _lastLife = life;
        float dt = Time.DeltaTime;
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            Flash(_flashLeft > 0f ? _flashLeft / _flashDuration : 0f);
        }

        if (_joltLeft > 0f)
        {
            _joltLeft -= dt;
            Jolt(_joltLeft > 0f ? _joltLeft / _joltDuration : 0f);
        }
    }

    /// <summary>The colours <paramref name="k"/> of the way to the flash; exactly the authored ones at 0.</summary>
    private void Flash(float k)
    {
        float white = _flashWhiteness * k;
        for (int i = 0; i < _renderers.Length; i++)
        {
            Rgba c = _colors[i];
            _renderers[i].Color = k <= 0f ? c : Whiter(c, white);
            _renderers[i].Emissive = k <= 0f ? _emissives[i] : _emissives[i] + (_flashEmissive * k);
        }

        // A body's colours are its shape's, under a tint that is white as a rule: it whitens through its flash.
        for (int i = 0; i < _bodies.Length; i++)
        {
            _bodies[i].Flash = k <= 0f ? 0f : white;
            _bodies[i].Emissive = k <= 0f ? _bodyEmissives[i] : _bodyEmissives[i] + (_flashEmissive * k);
        }
    }

    private static Rgba Whiter(Rgba c, float white) =>
        new(c.R + ((1f - c.R) * white), c.G + ((1f - c.G) * white), c.B + ((1f - c.B) * white), c.A);

    /// <summary>The parts thrown up and back and shaking, <paramref name="k"/> of the jolt left; exactly in place at 0.</summary>
    private void Jolt(float k)
    {
        float t = (1f - k) * _joltDuration;
        float swing = MathF.Sin(t * _joltFrequency * 2f * MathF.PI);
        Vector3 offset = k <= 0f ? Vector3.Zero : new Vector3(0f, swing, -0.5f * MathF.Cos(t * _joltFrequency * MathF.PI)) * (_joltDistance * k);
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = _partPositions[i] + offset;
        }
    }
}
