using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// A contact between two colliders, from its begin until its end or until one side leaves. Pooled: only the
/// <see cref="Collision"/> records handed to components are new, and only when someone listens.
/// </summary>
internal sealed class ContactPair
{
    private Collision? _forA;
    private Collision? _forB;

    public long Key { get; private set; }

    public Collider A { get; private set; } = null!;

    public Collider B { get; private set; } = null!;

    // The bodies at the begin: the objects that heard the enter hear the exit, even if a body has gone.
    public Rigidbody? BodyA { get; private set; }

    public Rigidbody? BodyB { get; private set; }

    public Vector3 NormalAToB { get; private set; }

    public Collision ForA => _forA ??= new Collision(B, BodyB, -NormalAToB);

    public Collision ForB => _forB ??= new Collision(A, BodyA, NormalAToB);

    public void Begin(long key, Collider a, Collider b, Vector3 normalAToB)
    {
        Key = key;
        A = a;
        B = b;
        BodyA = a.Owner;
        BodyB = b.Owner;
        NormalAToB = normalAToB;
        _forA = null;
        _forB = null;
    }

    public void Clear()
    {
        A = null!;
        B = null!;
        BodyA = null;
        BodyB = null;
        _forA = null;
        _forB = null;
    }
}

/// <summary>A trigger entry found in a step; <see cref="When"/> is the fraction of the step at the meeting.</summary>
internal readonly record struct TriggerEnter(ShapeRecord Trigger, ShapeRecord Other, float When, int Order)
{
    /// <summary>Earlier meetings first, ties in the order found. A delegate: sorting with a comparer object allocates.</summary>
    public static readonly Comparison<TriggerEnter> EarliestFirst = static (x, y) =>
    {
        int c = x.When.CompareTo(y.When);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };
}

/// <summary>Contact begin and end from Jitter, copied on the stepping thread and handled after the step.</summary>
internal readonly record struct ContactEvent(bool Begin, RigidBodyShape ShapeA, Collider A, RigidBodyShape ShapeB, Collider B, Vector3 NormalAToB);

internal sealed partial class PhysicsWorld
{
    private readonly List<ContactEvent> _events = new();
    private readonly Dictionary<long, ContactPair> _contacts = new();
    private List<ContactPair> _pendingExits = new();
    private List<ContactPair> _exitsNow = new();
    private readonly Stack<ContactPair> _pairPool = new();

    private HashSet<long> _overlapsNow = new();
    private HashSet<long> _overlapsBefore = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly HashSet<long> _passedNow = new();
    private readonly List<TriggerEnter> _triggerEnters = new();
    private readonly List<ShapeRecord> _fastTriggers = new();
    private readonly List<BodyRecord> _fastSolids = new();
    private float _slowSolidTravel;
    private bool _earlyEnter;

    // A body going farther in a step (12.5 units a second at 50 steps a second) looks for what it crossed
    // itself, rather than every trigger widening its box by that travel.
    private const float FastTravel = 0.25f;
    private readonly Predicate<long> _removeTriggerPair;
    private int _removingId;

    /// <summary>Open collision contacts, for tests and diagnostics.</summary>
    public int ContactCount => _contacts.Count;

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void OnJitterContact(BodyRecord receiver, Arbiter arbiter, bool begin)
    {
        // Jitter tells both bodies of a pair; static bodies have no handler, so the first body reports,
        // or the second when the first is static.
        RigidBody first = arbiter.Body1;
        if (first != receiver.Body && first.MotionType != MotionType.Static)
        {
            return;
        }

        ref ContactData data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out RigidBodyShape? a) || !_shapes.TryGetValue(data.Key.Key2, out RigidBodyShape? b))
        {
            return;
        }

        // The solver's normal points from the first body toward the second.
        Vector3 normal = begin ? data.Contact0.Normal.ToNumerics() : Vector3.Zero;
        if (a.RigidBody != first)
        {
            (a, b) = (b, a);
        }

        _events.Add(new ContactEvent(begin, a, ((IColliderShape)a).Collider, b, ((IColliderShape)b).Collider, normal));
    }

    /// <summary>A collider leaving its shape ends its contacts; the exits are heard after the next step.</summary>
    private void EndContacts(ShapeRecord r)
    {
        Collider c = r.Collider;
        List<ContactPair> pairs = r.Contacts;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            ContactPair pair = pairs[i];
            _contacts.Remove(pair.Key);
            Collider other = pair.A == c ? pair.B : pair.A;
            other.Record!.Contacts.Remove(pair);
            _pendingExits.Add(pair);
        }

        pairs.Clear();
    }

    private void DispatchContacts()
    {
        if (_pendingExits.Count > 0)
        {
            (_exitsNow, _pendingExits) = (_pendingExits, _exitsNow);
            for (int i = 0; i < _exitsNow.Count; i++)
            {
                Deliver(_exitsNow[i], enter: false);
                Release(_exitsNow[i]);
            }

            _exitsNow.Clear();
        }

        for (int i = 0; i < _events.Count; i++)
        {
            ContactEvent e = _events[i];
            Collider a = e.A;
            Collider b = e.B;

            // A shape rebuilt or removed since the step: its contacts were already closed.
            if (a.Shape != e.ShapeA || b.Shape != e.ShapeB)
            {
                continue;
            }

            long key = PairKey(a.Record!.Id, b.Record!.Id);
            if (e.Begin)
            {
                if (_contacts.ContainsKey(key))
                {
                    continue;
                }

                ContactPair pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                pair.Begin(key, a, b, e.NormalAToB);
                _contacts.Add(key, pair);
                a.Record.Contacts.Add(pair);
                b.Record.Contacts.Add(pair);
                Deliver(pair, enter: true);
            }
            else if (_contacts.TryGetValue(key, out ContactPair? pair))
            {
                _contacts.Remove(key);
                a.Record.Contacts.Remove(pair);
                b.Record.Contacts.Remove(pair);
                Deliver(pair, enter: false);
                Release(pair);
            }
        }

        _events.Clear();
    }

    private void Release(ContactPair pair)
    {
        pair.Clear();
        _pairPool.Push(pair);
    }

    private static void Deliver(ContactPair pair, bool enter)
    {
        GameObject own = pair.A.GameObject;
        GameObject? bodyObject = pair.BodyA?.GameObject;
        if (Listens(own) || (bodyObject != null && Listens(bodyObject)))
        {
            DeliverCollision(own, bodyObject, pair.ForA, enter);
        }

        own = pair.B.GameObject;
        bodyObject = pair.BodyB?.GameObject;
        if (Listens(own) || (bodyObject != null && Listens(bodyObject)))
        {
            DeliverCollision(own, bodyObject, pair.ForB, enter);
        }
    }

    private static bool Listens(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].Live && components[i].Steps.Contacts)
            {
                return true;
            }
        }

        return false;
    }

    private static void DeliverCollision(GameObject own, GameObject? bodyObject, Collision collision, bool enter)
    {
        SendCollision(own, collision, enter);
        if (bodyObject != null && bodyObject != own)
        {
            SendCollision(bodyObject, collision, enter);
        }
    }

    private static void SendCollision(GameObject go, Collision collision, bool enter)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Live || !c.Steps.Contacts)
            {
                continue;
            }

            if (enter)
            {
                c.InvokeOnCollisionEnter(collision);
            }
            else
            {
                c.InvokeOnCollisionExit(collision);
            }
        }
    }

    /// <summary>
    /// Jitter has no trigger volumes: after the step each trigger asks the tree for shapes near its path and tests
    /// each pair. A pair not touching when the step began that met during it is a new entry, heard on both sides,
    /// and the step's entries are heard in the order the meetings happened.
    /// </summary>
    /// <remarks>
    /// Overlap at the end of the step misses a meeting only if the pair stayed in contact for less than one step's
    /// travel of one relative to the other. Their combined shape holds a ball of their inner radii summed (a sphere's
    /// or capsule's radius, half a box's thinnest side); while the relative travel is at most half that sum, every
    /// path through the inner 96% of that ball stays in contact for at least a step's travel, so only a skim along
    /// a rim or an edge can slip past and nothing passes through. Such pairs keep the plain test and count as met
    /// at the end of the step. Faster pairs are swept: both shapes slide in a straight line from where the step
    /// found them to where it left them, at their end orientations (turning within a step is not swept), and the
    /// first touch on the way is the meeting. Moves made by code happen between steps and are jumps, not travel.
    /// </remarks>
    private void DetectTriggers()
    {
        _overlapsNow.Clear();
        _passedNow.Clear();
        _triggerEnters.Clear();
        _fastTriggers.Clear();
        _earlyEnter = false;

        // Boxes grow by how far the slow bodies went; the fast ones search along their own paths.
        float slowest = 0f;
        for (int i = 0; i < _triggers.Count; i++)
        {
            float distance = TravelOf(_triggers[i]).Length();
            if (distance > FastTravel)
            {
                _fastTriggers.Add(_triggers[i]);
            }
            else
            {
                slowest = MathF.Max(slowest, distance);
            }
        }

        for (int i = 0; i < _triggers.Count; i++)
        {
            ShapeRecord trigger = _triggers[i];
            JVector travel = TravelOf(trigger);

            // The trigger's path, widened so that a slow body that crossed it ends up in the box: by the farthest
            // a slow solid went, and by the farthest a slow trigger went up to this one's own travel (the faster
            // of two triggers finds the pair).
            float margin = MathF.Max(_slowSolidTravel, MathF.Min(travel.Length(), slowest));
            _candidates.Clear();
            FindNear(trigger, Swept(trigger.Shape!.WorldBoundingBox, travel, margin), triggersOnly: false);
            for (int j = 0; j < _candidates.Count; j++)
            {
                Meet(trigger, travel, ((QueryProxy)_candidates[j]).Shape);
            }
        }

        // A fast solid's path, widened by the farthest a slow trigger went, for the triggers it crossed.
        for (int i = 0; i < _fastSolids.Count; i++)
        {
            List<Collider> attached = _fastSolids[i].Attached;
            for (int j = 0; j < attached.Count; j++)
            {
                ShapeRecord carried = attached[j].Record!;
                if (carried.Shape is not { } solid || carried.BuiltTrigger)
                {
                    continue;
                }

                _candidates.Clear();
                FindNear(carried, Swept(solid.WorldBoundingBox, _fastSolids[i].StepTravel, slowest), triggersOnly: true);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    ShapeRecord found = ((QueryProxy)_candidates[k]).Collider.Record!;
                    Meet(found, TravelOf(found), solid);
                }
            }
        }

        // Two fast bodies may cross each other's paths far from both boxes: pair them directly.
        for (int i = 0; i < _fastTriggers.Count; i++)
        {
            ShapeRecord trigger = _fastTriggers[i];
            JVector travel = TravelOf(trigger);
            for (int j = i + 1; j < _fastTriggers.Count; j++)
            {
                Meet(trigger, travel, _fastTriggers[j].Shape!);
            }

            for (int j = 0; j < _fastSolids.Count; j++)
            {
                List<Collider> attached = _fastSolids[j].Attached;
                for (int k = 0; k < attached.Count; k++)
                {
                    if (attached[k].Record! is { Shape: { } solid, BuiltTrigger: false })
                    {
                        Meet(trigger, travel, solid);
                    }
                }
            }
        }

        (_overlapsNow, _overlapsBefore) = (_overlapsBefore, _overlapsNow);
        if (_earlyEnter)
        {
            _triggerEnters.Sort(TriggerEnter.EarliestFirst);
        }

        for (int i = 0; i < _triggerEnters.Count; i++)
        {
            TriggerEnter e = _triggerEnters[i];
            DeliverTrigger(e.Trigger.Collider, e.Other.Collider);
            DeliverTrigger(e.Other.Collider, e.Trigger.Collider);
        }

        _triggerEnters.Clear();
    }

    /// <summary>
    /// Leaves in <paramref name="box"/> that <paramref name="c"/> may meet, into the candidates: only trees of
    /// layers the matrix lets it touch, and no static scenery for a static collider.
    /// </summary>
    private void FindNear(ShapeRecord r, in JBoundingBox box, bool triggersOnly)
    {
        int layer = r.Collider.GameObject.Layer;
        bool moving = r.Owner != null;
        List<QueryGroup> groups = _queryTrees.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            QueryGroup g = groups[i];
            if (g.Count == 0 || (triggersOnly && !g.Trigger) || (!moving && !g.Moving) || _context.Physics.GetIgnoreLayerCollision(layer, g.Layer))
            {
                continue;
            }

            g.Refresh(_context.Time.FixedDeltaTime);
            g.Query(_candidates, box);
        }
    }

    /// <summary>Tests a trigger against a shape near its path; notes an overlap at the end and an entry if they met.</summary>
    private void Meet(ShapeRecord trigger, in JVector travel, IDynamicTreeProxy proxy)
    {
        RigidBodyShape ts = trigger.Shape!;
        if (proxy is not RigidBodyShape os || os == ts || os is not IColliderShape info)
        {
            return;
        }

        RigidBody tb = ts.RigidBody;
        RigidBody ob = os.RigidBody;
        ShapeRecord other = info.Collider.Record!;
        if (ob == tb || (tb.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) || _context.Physics.GetIgnoreLayerCollision(trigger.Collider.GameObject.Layer, other.Collider.GameObject.Layer))
        {
            return;
        }

        JVector relative = travel - TravelOf(other);
        float reach = 0.5f * (trigger.BuiltInnerRadius + other.BuiltInnerRadius);
        bool sweep = relative.LengthSquared() > reach * reach;

        // Boxes first: most candidates are only in the widened box.
        JBoundingBox end = ts.WorldBoundingBox;
        if (JBoundingBox.Disjoint(sweep ? Swept(end, relative, 0f) : end, os.WorldBoundingBox))
        {
            return;
        }

        long key = PairKey(trigger.Id, other.Id);
        if (_overlapsNow.Contains(key) || _passedNow.Contains(key))
        {
            return;
        }

        JQuaternion ta = tb.Orientation;
        JQuaternion oa = ob.Orientation;
        JVector tp = tb.Position;
        JVector op = ob.Position;
        bool before = _overlapsBefore.Contains(key);
        bool overlap = NarrowPhase.Overlap(ts, os, ta, oa, tp, op);
        bool met = overlap;
        float when = 1f;
        if (sweep && !before)
        {
            // The trigger slides by the relative travel toward the other held at its end pose. The unbounded
            // linear sweep: the bounded one needs true extents even without turning.
            JVector start = tp - relative;
            if (NarrowPhase.Sweep(ts, os, ta, oa, start, op, relative, JVector.Zero, out _, out _, out _, out float lambda) && lambda <= 1f)
            {
                met = true;
                when = lambda;
            }
        }

        if (overlap)
        {
            _overlapsNow.Add(key);
        }

        if (!met || before)
        {
            return;
        }

        if (!overlap)
        {
            // Met and left within the step: a later search must not meet it again.
            _passedNow.Add(key);
        }

        _earlyEnter |= when < 1f;
        _triggerEnters.Add(new TriggerEnter(trigger, other, when, _triggerEnters.Count));
    }

    private static JVector TravelOf(ShapeRecord r) => r.Owner?.Record is { } body ? body.StepTravel : JVector.Zero;

    /// <summary>A box together with its copy moved back by the travel, grown on every side by the margin.</summary>
    private static JBoundingBox Swept(in JBoundingBox end, in JVector travel, float margin)
    {
        var grow = new JVector(margin, margin, margin);
        JVector startMin = end.Min - travel;
        JVector startMax = end.Max - travel;
        return new JBoundingBox(JVector.Min(end.Min, startMin) - grow, JVector.Max(end.Max, startMax) + grow);
    }

    private static void DeliverTrigger(Collider self, Collider other)
    {
        // Either side may have been switched off by an earlier call of this step.
        if (self.Shape == null || other.Shape == null)
        {
            return;
        }

        GameObject own = self.GameObject;
        GameObject? bodyObject = self.Owner?.GameObject;
        SendTrigger(own, other);
        if (bodyObject != null && bodyObject != own)
        {
            SendTrigger(bodyObject, other);
        }
    }

    private static void SendTrigger(GameObject go, Collider other)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Live && c.Steps.Contacts)
            {
                c.InvokeOnTriggerEnter(other);
            }
        }
    }

    /// <summary>Forgets a collider's overlaps so that coming back counts as a new entry.</summary>
    private void RemoveTriggerPairs(ShapeRecord r)
    {
        if (_overlapsBefore.Count == 0)
        {
            return;
        }

        _removingId = r.Id;
        _overlapsBefore.RemoveWhere(_removeTriggerPair);
    }
}
