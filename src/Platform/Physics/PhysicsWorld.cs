using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velmora.Platform.Physics;

/// <summary>
/// One scene's physics: a Jitter world stepped single-threaded at the fixed step, the registered bodies and
/// colliders, and the bookkeeping that keeps transforms and bodies in step. Main thread only.
/// The world keeps what it knows of each body and collider in a <see cref="BodyRecord"/> or
/// <see cref="ShapeRecord"/>; the components only point at theirs.
/// </summary>
/// <remarks>
/// Each collider is one shape. A collider with a <see cref="Rigidbody"/> on its object or an ancestor sits on
/// that body's Jitter body, placed relative to it; a static collider gets a static Jitter body of its own.
/// Registration is lazy: shapes are built (and rebuilt after edits) at the next step or query.
/// </remarks>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    // Per world, so ids (and the order of pairs they key) don't depend on what ran before in the process.
    private int _nextColliderId;

    // The registries: a record per collider and per body, each knowing its slot.
    private readonly List<ShapeRecord> _colliders = new();
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<ShapeRecord> _triggers = new();
    private readonly List<PhysicsLink> _moved = new();
    private readonly Dictionary<ulong, RigidBodyShape> _shapes = new();
    private bool _writingBack;

    private readonly QueryTrees _queryTrees = new();
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    private readonly EngineContext _context;

    public PhysicsWorld(EngineContext context)
    {
        _context = context;

        // Slow swimmers must not fall asleep mid-stroke.
        World = new World { AllowDeactivation = false, Gravity = context.Physics.Gravity.ToJitter() };
        World.BroadPhaseFilter = this;
        JitterReserve.Contacts(World);

        // A cast starting inside a shape reports it at distance 0: pass through it to the next surface.
        _rayPost = static r => r.Lambda > 0f;
        _sweepPost = static r => r.Lambda > 0f;
        _removeTriggerPair = key => (int)(key >> 32) == _removingId || (int)key == _removingId;
    }

    public World World { get; }

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>One fixed step: edits and moves in, simulate, poses out, then contact and trigger calls.</summary>
    public void Step(float dt)
    {
        World.Gravity = _context.Physics.Gravity.ToJitter();
        PollEdits(dt);
        SyncMoved();
        HandOverMoves();
        AdmitScenery(dt);
        World.Step(dt, false);
        _queryTrees.NoteStep();
        WriteBack();
        DispatchContacts();
        DetectTriggers();
    }

    /// <summary>Triggers never collide, and the layer matrix decides the rest.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && proxyB is IColliderShape b)
        {
            return !a.IsTrigger && !b.IsTrigger && !_context.Physics.GetIgnoreLayerCollision(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);
        }

        return true;
    }
}
