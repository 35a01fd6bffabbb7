using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Dive;

/// <summary>
/// A burst of bubbles where a fish died: each bubble (a child) flies out from the centre the way it is authored
/// off it, slows, rises with a small wobble and fades; the burst removes itself at the end of its life or at the
/// water surface.
/// </summary>
public class BubbleBurst : Component
{
    /// <summary>How far the bubbles fly out from the centre, in units, in all.</summary>
    [Authored]
    private float _spread = 1f;

    /// <summary>Seconds in which the spread is mostly done (it slows as water would slow it).</summary>
    [Authored]
    private float _spreadTime = 0.25f;

    /// <summary>Units per second upward.</summary>
    [Authored]
    private float _riseSpeed = 1.4f;

    /// <summary>Sideways swing, in units either way.</summary>
    [Authored]
    private float _wobble = 0.06f;

    /// <summary>Swings per second.</summary>
    [Authored]
    private float _wobbleFrequency = 2.2f;

    /// <summary>Seconds until it is gone.</summary>
    [Authored]
    private float _lifetime = 1.4f;

    private float _age;
    private Transform[] _bubbles = [];
    private Vector3[] _starts = [];
    private Vector3[] _directions = [];
    private MeshRenderer?[] _renderers = [];
    private float[] _alphas = [];

    protected override void Start()
    {
        _bubbles = new Transform[Transform.ChildCount];
        _starts = new Vector3[_bubbles.Length];
        _directions = new Vector3[_bubbles.Length];
        _renderers = new MeshRenderer?[_bubbles.Length];
        _alphas = new float[_bubbles.Length];
        for (int i = 0; i < _bubbles.Length; i++)
        {
            _bubbles[i] = Transform.GetChild(i);
            _starts[i] = _bubbles[i].LocalPosition;

            // A bubble authored at the centre only rises.
            _directions[i] = VectorMath.Normalize(_starts[i]);
            _renderers[i] = _bubbles[i].GameObject.GetComponent<MeshRenderer>();
            _alphas[i] = _renderers[i]?.Color.A ?? 1f;
        }
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        LevelWrapper? level = LevelWrapper.CurrentLevel;
        float rise = _riseSpeed * _age;
        if (_age >= _lifetime || (level != null && Transform.Position.Y + rise >= level.FORNOW_WaterLevel))
        {
            Destroy(GameObject);
            return;
        }

        float spread = _spread * (1f - MathF.Exp(-_age / _spreadTime));
        float life = _age / _lifetime;
        float fade = 1f - (life * life);
        for (int i = 0; i < _bubbles.Length; i++)
        {
            // Each bubble swings in its own phase, so the puff does not sway as one.
            float swing = MathF.Sin(((_age * _wobbleFrequency) + (i * 0.37f)) * 2f * MathF.PI) * _wobble;
            _bubbles[i].LocalPosition = _starts[i] + (_directions[i] * spread) + new Vector3(0f, rise, swing);
            if (_renderers[i] is { } renderer)
            {
                renderer.Color = renderer.Color with { A = _alphas[i] * fade };
            }
        }
    }
}
