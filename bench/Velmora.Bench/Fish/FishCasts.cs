using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Bench.Fish;

/// <summary>How many of a round of fish queries met something: a rock ahead, the area's edge ahead.</summary>
internal readonly record struct CastHits(int Ahead, int Edge);

/// <summary>
/// The queries each fish makes in its update, with the fish's own settings, from poses taken with
/// <see cref="Snapshot"/>: the cast ahead through the engine's world queries, and against the fish's area
/// through the collider alone the ray back from the point ahead and the ray from the fish toward the area's
/// centre. Held still, so the same round can be made on the bare Jitter2 world (<see cref="BareFishWorld"/>).
/// Each fish is asked twice, heading as it heads and heading back the way it came: a fish that just turned
/// from a rock or the edge finds it behind, so the round times hits as well as misses.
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
        Origins = new Vector3[2 * n];
        Headings = new Vector3[2 * n];
        Quality = new int[n];
        Radius = new float[n];
        Reach = new float[n];
        Mask = new int[n];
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

    /// <summary>Two poses per fish: fish i at 2i heading on, at 2i + 1 heading back.</summary>
    public Vector3[] Origins { get; }

    /// <summary>The direction of the pose's casts ahead.</summary>
    public Vector3[] Headings { get; }

    public SphereCollider AreaOf(int fish) => _areas[fish];

    /// <summary>The fish a pose of the snapshot belongs to.</summary>
    public int FishOf(int pose) => pose >> 1;

    /// <summary>Where each fish is, where it heads now, and the way back.</summary>
    public void Snapshot()
    {
        for (int i = 0; i < _fish.Length; i++)
        {
            Vector3 p = _fish[i].TransformCached.Position;
            Vector3 forward = _fish[i].TransformCached.Forward;
            Origins[2 * i] = p;
            Headings[2 * i] = forward;
            Origins[(2 * i) + 1] = p;
            Headings[(2 * i) + 1] = -forward;
        }
    }

    /// <summary>
    /// Every pose's three queries, as <c>IsHeadingForCollision</c>, <c>IsHeadingForBounds</c> and the test for a
    /// fish outside its area make them.
    /// </summary>
    public CastHits Ours()
    {
        int ahead = 0, edge = 0;
        for (int k = 0; k < Origins.Length; k++)
        {
            int i = FishOf(k);
            Vector3 p = Origins[k];
            Vector3 forward = Headings[k];
            float reach = Reach[i];
            bool found = Quality[i] == 1
                ? PhysicsQueries.Raycast(p, forward, out _, reach, Mask[i])
                : PhysicsQueries.SphereCast(p, Radius[i], forward, out _, reach, Mask[i]);
            ahead += found ? 1 : 0;
            SphereCollider area = _areas[i];
            edge += area.Raycast(new Ray(p + (forward * reach), -forward), out _, reach) ? 1 : 0;
            if (!area.Contains(p))
            {
                Vector3 toCentre = area.Bounds.Center - p;
                edge += area.Raycast(new Ray(p, toCentre), out _, toCentre.Length()) ? 1 : 0;
            }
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
