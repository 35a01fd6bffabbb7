using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// What a physics world keeps about one <see cref="Rigidbody"/>. The world makes it at the body's first
/// registration and only the world changes it; the component holds on to it between worlds, so what was last
/// handed to Jitter and the contact handlers outlive a trip out of the scene.
/// </summary>
internal sealed class BodyRecord(Rigidbody rigidbody) : IRegistered
{
    public Rigidbody Rigidbody { get; } = rigidbody;

    /// <summary>The body's transform, held here so the passes over every body skip the trip through its object.</summary>
    public Transform Transform { get; } = rigidbody.Transform;

    /// <summary>The world holding the body, or null while it is in none.</summary>
    public PhysicsWorld? World;

    public int RegistryIndex { get; set; } = -1;

    public RigidBody? Body;

    public PhysicsLink? Link;

    public readonly List<Collider> Attached = new(1);

    // Made once per body: Jitter calls them for contacts of this body.
    public Action<Arbiter>? BeginHandler;

    public Action<Arbiter>? EndHandler;

    // Settings last handed to Jitter, to spot edits.
    public float AppliedMass = float.NaN;

    public float AppliedDrag = float.NaN;

    public float AppliedAngularDrag = float.NaN;

    public float AppliedStep = float.NaN;

    public bool AppliedGravity;

    public bool AppliedKinematic;

    public RigidbodyConstraints AppliedConstraints;

    // The pose body and transform agreed on last, so write-back touches only what the step changed.
    public Vector3 SyncedPosition;

    public Quaternion SyncedRotation;

    /// <summary>The world's step count when a code move last dropped the body's contacts and woke it.</summary>
    public int HandedOverStep = -1;

    // Where the body stood when the last step began and how far that step carried it (code moves excluded).
    public JVector StepStart;

    public JVector StepTravel;

    /// <summary>The room around the body whose static scenery is in Jitter's tree; empty until it first looks.</summary>
    public JBoundingBox SceneryReach = JBoundingBox.SmallBox;

    /// <summary>
    /// The stand-ins of the attached shapes in the order of <see cref="Attached"/>, and the solid shapes among
    /// them: the passes over every body each step read these rather than going through each collider and its record.
    /// </summary>
    public QueryProxy[] Parts = [];

    public RigidBodyShape[] Solids = [];

    /// <summary>Whether any shape the body carries is solid.</summary>
    public bool CarriesSolid => Solids.Length > 0;

    /// <summary>Made again whenever a shape is attached or detached.</summary>
    public void RefreshParts()
    {
        int solids = 0;
        var parts = new QueryProxy[Attached.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            ShapeRecord r = Attached[i].Record!;
            parts[i] = r.QueryProxy!;
            solids += r.BuiltTrigger ? 0 : 1;
        }

        var solid = new RigidBodyShape[solids];
        for (int i = 0, k = 0; i < parts.Length; i++)
        {
            if (!Attached[i].Record!.BuiltTrigger)
            {
                solid[k++] = parts[i].Shape;
            }
        }

        Parts = parts;
        Solids = solid;
    }
}

/// <summary>
/// What a physics world keeps about one <see cref="Collider"/>: its shape and where it stands, and what the
/// shape was built from. Made by the world at the collider's first registration; only the world changes it.
/// </summary>
internal sealed class ShapeRecord(Collider collider) : IRegistered
{
    public Collider Collider { get; } = collider;

    /// <summary>The world holding the collider, or null while it is in none.</summary>
    public PhysicsWorld? World;

    public int RegistryIndex { get; set; } = -1;

    /// <summary>The world's id for the collider, which names its contact and overlap pairs.</summary>
    public int Id;

    /// <summary>The shape in the world's tree; always an <see cref="IColliderShape"/> of this collider.</summary>
    public RigidBodyShape? Shape;

    /// <summary>The shape's stand-in in the world's query trees.</summary>
    public QueryProxy? QueryProxy;

    public Rigidbody? Owner;

    /// <summary>The Jitter body a static collider stands on alone.</summary>
    public RigidBody? StaticBody;

    /// <summary>Whether the shape is in Jitter's tree; static scenery waits outside it until a dynamic body nears.</summary>
    public bool InJitterTree = true;

    // Room for a few contacts from the start, so the first one a collider makes allocates nothing mid-game.
    public readonly List<ContactPair> Contacts = new(4);

    public bool InTriggerList;

    // What the current shape was built from, to spot edits.
    public Vector4 BuiltGeometry;

    public Vector3 BuiltScale;

    public Vector3 BuiltCenter;

    public bool BuiltTrigger;

    public Vector3 BuiltTranslation;

    public Quaternion BuiltRotation;

    public float BuiltInnerRadius;
}

/// <summary>A record kept in one of the world's registries, which remembers its slot for quick removal.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
