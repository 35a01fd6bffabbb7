using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Dive;

/// <summary>
/// A small puff of sand where something struck the ground: its specks (the children, placed along the
/// directions they fly) burst out from the point, slow down, settle a little, fade, and the puff removes itself.
/// Its forward (local z) is the surface's outward normal.
/// </summary>
public class SandPuff : Component
{
    /// <summary>How far a speck placed one unit out ends up.</summary>
    [Authored]
    private float _spread = 1.2f;

    /// <summary>Units the specks settle by over the puff's life.</summary>
    [Authored]
    private float _settle = 0.25f;

    /// <summary>Seconds until it is gone.</summary>
    [Authored]
    private float _lifetime = 1.2f;

    private float _age;
    private Transform[] _specks = [];
    private Vector3[] _out = [];
    private MeshRenderer?[] _renderers = [];
    private float[] _alphas = [];

    protected override void Start()
    {
        int count = Transform.ChildCount;
        _specks = new Transform[count];
        _out = new Vector3[count];
        _renderers = new MeshRenderer?[count];
        _alphas = new float[count];
        for (int i = 0; i < count; i++)
        {
            Transform speck = Transform.GetChild(i);
            _specks[i] = speck;
            _out[i] = speck.LocalPosition;
            speck.LocalPosition = Vector3.Zero;
            MeshRenderer? r = speck.GameObject.GetComponent<MeshRenderer>();
            if (r != null)
            {
                _renderers[i] = r;
                _alphas[i] = r.Color.A;
            }
        }
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= _lifetime)
        {
            Destroy(GameObject);
            return;
        }

        float t = _age / _lifetime;

        // Out fast, then drifting to a stop; faded over the second half.
        float burst = 1f - ((1f - t) * (1f - t));
        float fade = MathF.Min(1f, 2f * (1f - t));
        var sink = Vector3.Transform(new Vector3(0f, -_settle * t * t, 0f), Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < _specks.Length; i++)
        {
            _specks[i].LocalPosition = (_out[i] * (_spread * burst)) + sink;
            if (_renderers[i] is { } r)
            {
                r.Color = r.Color with { A = _alphas[i] * fade };
            }
        }
    }
}
