using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Gallery;

/// <summary>
/// Shows a template's model for authors to look at: builds a copy of its drawn parts only (its mesh and body
/// renderers and rim lights, placed as in the template) under this object, turns it slowly and swims it at its kind's speed.
/// The template itself never enters the scene, so none of its behaviour runs.
/// </summary>
public class Turntable : Component
{
    /// <summary>What to show; none shows nothing.</summary>
    [Authored]
    [NotSpawned]
    private Template? _template;

    /// <summary>The kind whose cruising speed the swim shows; none to use <see cref="_speed"/>.</summary>
    [Authored]
    private SOFish? _fishData;

    /// <summary>The swim's speed when no kind is given.</summary>
    [Authored]
    [InRange("a speed", Min = 0)]
    private float _speed = 1f;

    [Authored]
    private float _degreesPerSecond = 20f;

    private BodyRenderer[] _bodies = [];
    private SwimMotion? _motion;
    private GameObject? _display;

    /// <summary>The copy on show.</summary>
    public GameObject? Display => _display;

    protected override void Start()
    {
        if (_template == null)
        {
            return;
        }

        GameObject source = _template.Build();
        _motion = source.GetComponent<SwimMotion>();
        _display = Copy(source.Transform);
        Scene.Add(_display, Transform);
        _display.Transform.LocalPosition = Vector3.Zero;
        _display.Transform.LocalRotation = Quaternion.Identity;

        var bodies = new List<BodyRenderer>();
        _display.GetComponentsInChildren(bodies);
        _bodies = [.. bodies];
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(0f, _degreesPerSecond * dt, 0f));
        float speed = _fishData?.Speed ?? _speed;
        for (int i = 0; i < _bodies.Length; i++)
        {
            if (_motion != null)
            {
                _motion.Advance(_bodies[i], speed, dt);
            }
        }
    }

    /// <summary>A fresh object for <paramref name="t"/> and its children, holding copies of their renderers and nothing else.</summary>
    private static GameObject Copy(Transform t)
    {
        var go = new GameObject(t.GameObject.Name) { Layer = t.GameObject.Layer };
        go.SetActive(t.GameObject.ActiveSelf);
        go.Transform.LocalPosition = t.LocalPosition;
        go.Transform.LocalRotation = t.LocalRotation;
        go.Transform.LocalScale = t.LocalScale;
        IReadOnlyList<Component> components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer mr:
                    MeshRenderer m = go.AddComponent<MeshRenderer>();
                    m.Mesh = mr.Mesh;
                    m.Color = mr.Color;
                    m.Emissive = mr.Emissive;
                    m.Enabled = mr.Enabled;
                    break;
                case BodyRenderer br:
                    BodyRenderer b = go.AddComponent<BodyRenderer>();
                    b.Shape = br.Shape;
                    b.Color = br.Color;
                    b.Emissive = br.Emissive;
                    b.Enabled = br.Enabled;
                    break;
                case RimLight rl:
                    go.AddComponent<RimLight>().Strength = rl.Strength;
                    break;
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Copy(t.GetChild(i)).Transform.SetParent(go.Transform, worldPositionStays: false);
        }

        return go;
    }
}
