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
    private readonly List<(Collider Trigger, Collider Other)> _triggerEnters = new();
    private readonly Predicate<long> _removeTriggerPair;
    private int _removingId;

    /// <summary>Open collision contacts, for tests and diagnostics.</summary>
    public int ContactCount => _contacts.Count;

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void OnJitterContact(Rigidbody receiver, Arbiter arbiter, bool begin)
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
    private void EndContacts(Collider c)
    {
        List<ContactPair> pairs = c.Contacts;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            ContactPair pair = pairs[i];
            _contacts.Remove(pair.Key);
            Collider other = pair.A == c ? pair.B : pair.A;
            other.Contacts.Remove(pair);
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

            long key = PairKey(a.PhysicsId, b.PhysicsId);
            if (e.Begin)
            {
                if (_contacts.ContainsKey(key))
                {
                    continue;
                }

                ContactPair pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                pair.Begin(key, a, b, e.NormalAToB);
                _contacts.Add(key, pair);
                a.Contacts.Add(pair);
                b.Contacts.Add(pair);
                Deliver(pair, enter: true);
            }
            else if (_contacts.TryGetValue(key, out ContactPair? pair))
            {
                _contacts.Remove(key);
                a.Contacts.Remove(pair);
                b.Contacts.Remove(pair);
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
    /// Jitter has no trigger volumes: after the step each trigger asks the tree for shapes in its bounds,
    /// confirms the overlap exactly, and pairs not overlapping the step before are new entries.
    /// </summary>
    private void DetectTriggers()
    {
        _overlapsNow.Clear();
        _triggerEnters.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trigger = _triggers[i];
            RigidBodyShape ts = trigger.Shape!;
            int layer = trigger.GameObject.Layer;
            RigidBody tb = ts.RigidBody;
            JBoundingBox box = ts.WorldBoundingBox;
            _candidates.Clear();
            World.DynamicTree.Query(_candidates, box);
            for (int j = 0; j < _candidates.Count; j++)
            {
                if (_candidates[j] is not RigidBodyShape os || os == ts || os is not IColliderShape info)
                {
                    continue;
                }

                RigidBody ob = os.RigidBody;
                if (ob == tb || (tb.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) || _context.Physics.GetIgnoreLayerCollision(layer, info.Collider.GameObject.Layer))
                {
                    continue;
                }

                Collider other = info.Collider;

                long key = PairKey(trigger.PhysicsId, other.PhysicsId);
                if (_overlapsNow.Contains(key))
                {
                    continue;
                }

                JQuaternion ta = tb.Orientation;
                JQuaternion oa = ob.Orientation;
                JVector tp = tb.Position;
                JVector op = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, ta, oa, tp, op))
                {
                    continue;
                }

                _overlapsNow.Add(key);
                if (!_overlapsBefore.Contains(key))
                {
                    _triggerEnters.Add((trigger, other));
                }
            }
        }

        (_overlapsNow, _overlapsBefore) = (_overlapsBefore, _overlapsNow);
        for (int i = 0; i < _triggerEnters.Count; i++)
        {
            (Collider trigger, Collider other) = _triggerEnters[i];
            DeliverTrigger(trigger, other);
            DeliverTrigger(other, trigger);
        }

        _triggerEnters.Clear();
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
    private void RemoveTriggerPairs(Collider c)
    {
        if (_overlapsBefore.Count == 0)
        {
            return;
        }

        _removingId = c.PhysicsId;
        _overlapsBefore.RemoveWhere(_removeTriggerPair);
    }
}
