using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Bench.Fish;

/// <summary>How many of a round of fish queries met something: a rock ahead, the area's edge ahead.</summary>
internal readonly record struct CastHits(int Ahead, int Edge);

/// <summary>
/// The two queries each fish makes in its update, with the fish's own settings, from poses taken with
/// <see cref="Snapshot"/>: the cast ahead through the engine's world queries, and the ray back from the
/// point ahead against the fish's area through the collider alone. Held still, so the same round can be
/// made on a bare Jitter2 world (<see cref="RawFishWorld"/>) for comparison.
/// </summary>
internal sealed class FishCasts
{
    private readonly SingleFishAIBase[] _fish;
    private readonly SphereCollider[] _areas;

    public FishCasts(SingleFishAIBase[] fish, SphereCollider[] areas)
    {
        _fish = fish;
        _areas = areas;
        int n = fish.Length;
        Quality = new int[n];
        Radius = new float[n];
        Reach = new float[n];
        Mask = new int[n];
        Origins = new Vector3[n];
        Headings = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            SingleFishAIBase f = fish[i];
            Quality[i] = FieldAccess.Get<int>(f, "detectionQuality");
            Radius[i] = f.boundsRadius;
            Reach[i] = f.detectionRadius;
            Mask[i] = FieldAccess.Get<int>(f, "fishMask");
            if (FieldAccess.Get<Collider?>(f, "_boundsCollider") != areas[i])
            {
                throw new InvalidOperationException($"Fish {i} was not handed its area's collider.");
            }
        }
    }

    public int Count => _fish.Length;

    /// <summary>Per fish: 1 casts a ray ahead, anything else a sphere of <see cref="Radius"/>.</summary>
    public int[] Quality { get; }

    public float[] Radius { get; }

    /// <summary>How far ahead each fish looks (its detection radius).</summary>
    public float[] Reach { get; }

    /// <summary>The layers each fish's cast sees: every one but its own.</summary>
    public int[] Mask { get; }

    public Vector3[] Origins { get; }

    /// <summary>Each fish's forward, the direction of both its queries.</summary>
    public Vector3[] Headings { get; }

    public SphereCollider AreaOf(int fish) => _areas[fish];

    /// <summary>Where each fish is and where it heads now.</summary>
    public void Snapshot()
    {
        for (int i = 0; i < _fish.Length; i++)
        {
            Origins[i] = _fish[i].TransformCached.Position;
            Headings[i] = _fish[i].TransformCached.Forward;
        }
    }

    /// <summary>Every fish's two queries, as <c>IsHeadingForCollision</c> and <c>IsHeadingForBounds</c> make them.</summary>
    public CastHits Ours()
    {
        int ahead = 0, edge = 0;
        for (int i = 0; i < Origins.Length; i++)
        {
            Vector3 p = Origins[i];
            Vector3 forward = Headings[i];
            float reach = Reach[i];
            bool found = Quality[i] == 1
                ? PhysicsQueries.Raycast(p, forward, out _, reach, Mask[i])
                : PhysicsQueries.SphereCast(p, Radius[i], forward, out _, reach, Mask[i]);
            ahead += found ? 1 : 0;
            edge += _areas[i].Raycast(new Ray(p + (forward * reach), -forward), out _, reach) ? 1 : 0;
        }

        return new CastHits(ahead, edge);
    }

    /// <summary>
    /// What each fish's turn toward its heading costs beside its queries: the rotation set (which touches the
    /// fish's whole tree of parts) and the sync of that move to its body at the next query.
    /// </summary>
    public void TurnAndSync()
    {
        for (int i = 0; i < _fish.Length; i++)
        {
            Transform t = _fish[i].TransformCached;
            t.Rotation = t.Rotation;
        }

        PhysicsQueries.SyncTransforms();
    }
}
