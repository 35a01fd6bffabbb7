using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>A contact between two colliders, from its begin until its end or until one side leaves.</summary>
internal sealed class ContactPair
{
    public ContactPair(long key, ColliderShape a, ColliderShape b, Vector3 normalAToB)
    {
        Key = key;
        A = a.Collider;
        B = b.Collider;
        ShapeA = a;
        ShapeB = b;
        BodyObjectA = A.Owner?.GameObject;
        BodyObjectB = B.Owner?.GameObject;
        ForA = new Collision(B, B.Owner, -normalAToB);
        ForB = new Collision(A, A.Owner, normalAToB);
    }

    public long Key { get; }

    public Collider A { get; }

    public Collider B { get; }

    public ColliderShape ShapeA { get; }

    public ColliderShape ShapeB { get; }

    // The objects that heard the enter hear the exit, even if a body has gone meanwhile.
    public GameObject? BodyObjectA { get; }

    public GameObject? BodyObjectB { get; }

    public Collision ForA { get; }

    public Collision ForB { get; }
}

/// <summary>Contact begin and end from Jitter, copied on the stepping thread and handled after the step.</summary>
internal readonly record struct ContactEvent(bool Begin, ColliderShape A, ColliderShape B, Vector3 NormalAToB);

internal sealed partial class PhysicsWorld
{
    private readonly List<ContactEvent> _events = new();
    private readonly Dictionary<long, ContactPair> _contacts = new();
    private List<ContactPair> _pendingExits = new();
    private List<ContactPair> _exitsNow = new();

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
        if (!_shapes.TryGetValue(data.Key.Key1, out ColliderShape? a) || !_shapes.TryGetValue(data.Key.Key2, out ColliderShape? b))
        {
            return;
        }

        // The solver's normal points from the first body toward the second.
        Vector3 normal = begin ? data.Contact0.Normal.ToNumerics() : Vector3.Zero;
        if (a.RigidBody != first)
        {
            (a, b) = (b, a);
        }

        _events.Add(new ContactEvent(begin, a, b, normal));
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
            }

            _exitsNow.Clear();
        }

        for (int i = 0; i < _events.Count; i++)
        {
            ContactEvent e = _events[i];
            Collider a = e.A.Collider;
            Collider b = e.B.Collider;

            // A shape rebuilt or removed since the step: its contacts were already closed.
            if (a.Shape != e.A || b.Shape != e.B)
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

                var pair = new ContactPair(key, e.A, e.B, e.NormalAToB);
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
            }
        }

        _events.Clear();
    }

    private static void Deliver(ContactPair pair, bool enter)
    {
        DeliverCollision(pair.A.GameObject, pair.BodyObjectA, pair.ForA, enter);
        DeliverCollision(pair.B.GameObject, pair.BodyObjectB, pair.ForB, enter);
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
            ColliderShape ts = trigger.Shape!;
            RigidBody tb = ts.RigidBody;
            JBoundingBox box = ts.WorldBoundingBox;
            _candidates.Clear();
            World.DynamicTree.Query(_candidates, box);
            for (int j = 0; j < _candidates.Count; j++)
            {
                if (_candidates[j] is not ColliderShape os || os == ts)
                {
                    continue;
                }

                RigidBody ob = os.RigidBody;
                if (ob == tb || (tb.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) || Layers.GetIgnoreLayerCollision(ts.Layer, os.Layer))
                {
                    continue;
                }

                long key = PairKey(trigger.PhysicsId, os.Collider.PhysicsId);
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
                    _triggerEnters.Add((trigger, os.Collider));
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
