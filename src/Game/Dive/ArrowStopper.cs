using System.Numerics;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Dive;

/// <summary>
/// Makes a harpoon arrow meet the scenery: on the arrow's object beside its <see cref="HarpoonArrow"/>, it stops
/// the arrow where its tip strikes solid static scenery (the layers in <see cref="_solidLayers"/>), leaves it
/// stuck there for <see cref="_stuckSeconds"/> with a puff of sand, then removes it. An arrow that leaves the
/// water or the level's box is removed at once. The arrow's own behaviour is untouched; this only adds to it.
/// </summary>
public class ArrowStopper : Component
{
    /// <summary>Layers whose static, solid colliders stop an arrow.</summary>
    [Authored]
    private string[] _solidLayers = ["Default", "Rocks"];

    /// <summary>From the arrow's origin to its tip, along its flight.</summary>
    [Authored]
    private float _tipLength = 0.56f;

    /// <summary>Seconds a stuck arrow stays before it goes.</summary>
    [Authored]
    private float _stuckSeconds = 2f;

    /// <summary>Room past the level's box before a flying arrow is dropped, so it can still strike the end walls.</summary>
    [Authored]
    private float _boundsMargin = 3f;

    [Authored]
    private Template? _puffTemplate;

    private Rigidbody? _rbody;
    private HarpoonArrow? _arrow;
    private int _mask;
    private bool _stuck;
    private float _stuckFor;
    private Vector3 _strikePoint;
    private Vector3 _lastPosition;

    /// <summary>True once the arrow has struck and stays where it hit.</summary>
    public bool Stuck => _stuck;

    public Vector3 StrikePoint => _strikePoint;

    protected override void Awake()
    {
        _rbody = GetComponent<Rigidbody>();
        _arrow = GetComponent<HarpoonArrow>();
        _mask = 0;
        for (int i = 0; i < _solidLayers.Length; i++)
        {
            int layer = Layers.NameToLayer(_solidLayers[i]);
            if (layer >= 0)
            {
                _mask |= 1 << layer;
            }
        }
    }

    protected override void Start() => _lastPosition = Transform.Position;

    protected override void FixedUpdate()
    {
        if (_stuck || _rbody == null || GameObject.IsDestroyed)
        {
            return;
        }

        Vector3 position = Transform.Position;
        if (OutOfPlay(position))
        {
            Destroy(GameObject);
            return;
        }

        // From where the arrow was at the last step, through where it is, to where its tip will be after this
        // one: no travel goes unseen, however thin the rock, and a tip already touching a surface is caught.
        Vector3 velocity = _rbody.Velocity;
        Vector3 from = _lastPosition;
        _lastPosition = position;
        Vector3 direction = VectorMath.Normalize(velocity);
        if (direction == Vector3.Zero)
        {
            direction = VectorMath.Normalize(position - from);
            if (direction == Vector3.Zero)
            {
                return;
            }
        }

        Vector3 ahead = position + (velocity * Time.FixedDeltaTime);
        float reach = MathF.Max(0f, Vector3.Dot(ahead - from, direction)) + _tipLength;
        if (Physics.Raycast(from, direction, out RaycastHit hit, reach, _mask)
            && hit.Collider is { IsTrigger: false } && hit.Rigidbody == null)
        {
            Strike(hit, direction);
        }
    }

    protected override void Update()
    {
        if (!_stuck)
        {
            return;
        }

        _stuckFor += Time.DeltaTime;
        if (_stuckFor >= _stuckSeconds)
        {
            Destroy(GameObject);
        }
    }

    private bool OutOfPlay(Vector3 p)
    {
        LevelWrapper? level = LevelWrapper.CurrentLevel;
        if (level != null && p.Y > level.FORNOW_WaterLevel)
        {
            return true;
        }

        // The play area is thin across x (nothing drives x), so only y and z are tested.
        if (!PlayAreaEdges.TryGetArea(out Aabb area))
        {
            return false;
        }

        var margin = new Vector3(_boundsMargin);
        Vector3 min = area.Min - margin;
        Vector3 max = area.Max + margin;
        return p.Y < min.Y || p.Y > max.Y || p.Z < min.Z || p.Z > max.Z;
    }

    private void Strike(in RaycastHit hit, Vector3 direction)
    {
        _stuck = true;
        _strikePoint = hit.Point;

        // Held where it struck: no motion, no collider (so no more hits), and the arrow's own steps off.
        Rigidbody body = _rbody!;
        body.Velocity = Vector3.Zero;
        body.IsKinematic = true;
        Transform.Position = hit.Point - (direction * _tipLength);
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                c.Enabled = false;
            }
        }

        if (_arrow != null)
        {
            _arrow.Enabled = false;
        }

        if (_puffTemplate != null)
        {
            // The puff faces out of the surface it came from.
            Quaternion facing = VectorMath.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            Instantiate(_puffTemplate, hit.Point, facing);
        }
    }
}
