using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Diver;

/// <summary>
/// A puff of bubbles: it leaves the point it was released at, rises with a sideways wobble, fades, and removes
/// itself at the end of its life or at the water surface, so none pile up.
/// </summary>
public class Bubbles : Component
{
    /// <summary>Units per second upward.</summary>
    [Authored]
    private float _riseSpeed = 1.6f;

    /// <summary>Sideways swing, in units either way.</summary>
    [Authored]
    private float _wobble = 0.12f;

    /// <summary>Swings per second.</summary>
    [Authored]
    private float _wobbleFrequency = 1.8f;

    /// <summary>Seconds until it is gone.</summary>
    [Authored]
    private float _lifetime = 3.5f;

    private float _age;
    private Vector3 _origin;
    private MeshRenderer[] _renderers = [];
    private float[] _alphas = [];

    protected override void Start()
    {
        // Released, not carried: the diver swims on and the bubbles go their own way.
        Transform.SetParent(null, worldPositionStays: true);
        _origin = Transform.Position;
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        _renderers = [.. renderers];
        _alphas = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++)
        {
            _alphas[i] = _renderers[i].Color.A;
        }
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float swing = MathF.Sin(_age * _wobbleFrequency * 2f * MathF.PI) * _wobble;
        Vector3 position = _origin + new Vector3(0f, _riseSpeed * _age, swing);
        Transform.Position = position;

        LevelWrapper? level = LevelWrapper.CurrentLevel;
        if (_age >= _lifetime || (level != null && position.Y >= level.FORNOW_WaterLevel))
        {
            Destroy(GameObject);
            return;
        }

        // Fades over the last half of its life.
        float fade = MathF.Min(1f, 2f * (1f - (_age / _lifetime)));
        for (int i = 0; i < _renderers.Length; i++)
        {
            Rgba c = _renderers[i].Color;
            _renderers[i].Color = c with { A = _alphas[i] * fade };
        }
    }
}
