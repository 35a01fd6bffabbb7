using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Velmora.Game;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Bench.Fish;

/// <summary>How a school is laid out: a few large areas, or many small ones as a level's spawners make them.</summary>
internal enum FishLayout
{
    /// <summary>Four areas whose size grows with the school, in a field of rocks on a jittered grid.</summary>
    Dense,

    /// <summary>
    /// About seven fish to an area, as the shipped level's spawners place them: areas of the shipped radius on
    /// a square grid in the swimming plane, each fish within the spawn distance of its area's centre, and a
    /// couple of rocks in each area's ring, out of the fish's first paths.
    /// </summary>
    Spread,
}

/// <summary>
/// A school of the shipped fish (the three templates in groups, loaded from content/ with its layer settings)
/// in area spheres on the FishArea layer among static rocks on the Rocks layer (see <see cref="FishLayout"/>).
/// The fish are placed as a sphere spawner places them: in the half-unit slab behind the area's centre, facing
/// +z or -z, each handed its area's collider. Every frame each fish casts ahead, tests whether it is inside its
/// area and whether the point ahead is, and turns back at rocks and at the area's edge, so the school stays
/// where it started.
/// </summary>
internal sealed class FishField
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames in one round of the fixed step's pattern: at 60 frames and 50 steps a second, 5 steps in 6 frames.</summary>
    public const int CycleFrames = 6;

    /// <summary>Areas of the dense layout.</summary>
    public const int DenseAreas = 4;

    /// <summary>Fish to an area in the spread layout, as the shipped spawners place them.</summary>
    public const int FishPerSpreadArea = 7;

    /// <summary>The shipped areas' radius and the distance from the centre their spawners place fish within.</summary>
    private const float SpreadRadius = 9f;

    private const float SpreadPlacement = 5f;

    /// <summary>Rocks standing in each spread area's ring, between the placement disc and the edge.</summary>
    private const int RocksPerSpreadArea = 2;

    /// <summary>Fish per square unit of the swimming plane, about what Level01's spawners place.</summary>
    private const float Density = 0.1f;

    /// <summary>Rocks stand on a grid of cells this wide, one in about half of them.</summary>
    private const float RockCell = 8f;

    private const float RockChance = 0.5f;

    /// <summary>Fish of one kind placed in a row, about a spawner's group.</summary>
    private const int GroupSize = 7;

    /// <summary>Space between neighbouring areas, and around the row for the rock field.</summary>
    private const float Gap = 4f;

    private static readonly string[] s_templates =
    [
        "templates/Fish_Red.json",
        "templates/Fish_Yellow.json",
        "templates/Fish_Grouper.json",
    ];

    private readonly List<BoxCollider> _rocks = [];
    private readonly SphereCollider[] _areas;
    private readonly SingleFishAIBase[] _fish;
    private readonly SphereCollider[] _fishArea;

    public FishField(int count, FishLayout layout = FishLayout.Dense, int seed = 1)
    {
        ContentLoader loader = new(GameBoot.FindContentRoot(), [typeof(Engine).Assembly, typeof(GameAssembly).Assembly]);
        loader.EnsureLayers();
        loader.LoadInputSettings();
        Template[] kinds = [.. s_templates.Select(loader.LoadTemplate)];

        Engine = new Engine { Context = { IsHeadless = true } };
        Engine.UseSettings(loader.Physics, loader.AxisBindings);
        Engine.Context.Random.Seed(seed);
        Clock = new FrameClock();

        Layout = layout;
        var random = new Random(seed);
        var roots = new List<GameObject>(count + 200) { FrameProbe.Create(Clock, head: true) };
        Vector3[] centres = layout == FishLayout.Dense ? DenseRow(count) : SpreadAreas(count);
        _areas = new SphereCollider[centres.Length];
        if (layout == FishLayout.Dense)
        {
            BuildRocks(random, roots);
        }
        else
        {
            BuildRingRocks(random, roots, centres);
        }

        for (int a = 0; a < centres.Length; a++)
        {
            roots.Add(BuildArea(a, centres[a]));
        }

        _fish = new SingleFishAIBase[count];
        _fishArea = new SphereCollider[count];
        var bounds = new Aabb(Vector3.Zero, FieldHalfSize);
        float placement = layout == FishLayout.Dense ? AreaRadius - 1f : SpreadPlacement;
        for (int i = 0; i < count; i++)
        {
            // As spawners place them: each area's fish together, in groups of one kind.
            int area = i * centres.Length / count;
            GameObject go = kinds[i / GroupSize % kinds.Length].Build();
            SingleFishAIBase fish = go.GetComponent<SingleFishAIBase>()!;
            FishSpawnerSphere spawner = _areas[area].GetComponent<FishSpawnerSphere>()!;
            Quaternion orientation = random.NextSingle() < 0.5f ? new Quaternion(0f, 1f, 0f, 0f) : Quaternion.Identity;
            fish.SetInitialParams(spawner, Place(random, _areas[area].Transform.Position, placement), orientation, bounds);
            _fish[i] = fish;
            _fishArea[i] = _areas[area];
            roots.Add(go);
        }

        roots.Add(FrameProbe.Create(Clock, head: false));
        Engine.LoadScene("FishField", () => roots);
        Clock.Attach(Engine.Scene.PhysicsWorld.World);
        Casts = new FishCasts(_fish, _fishArea);

        // Past the first steps, which build every shape.
        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(Dt);
        }

        // Jitter2's tree as built answers queries slower than one that has run a while (each step reinserts
        // the leaves that moved and one more): a step that reinserts every leaf leaves it as a long run would,
        // whatever a measurement ran before.
        DynamicTree tree = Engine.Scene.PhysicsWorld.World.DynamicTree;
        int budget = tree.AutomaticOptimizationBudget;
        tree.AutomaticOptimizationBudget = tree.Proxies.Count;
        Engine.Frame(Time.DefaultFixedDeltaTime);
        tree.AutomaticOptimizationBudget = budget;

        // Every contact has a fish on one side (rocks stand still), so the fish's bodies hear them all.
        Action<Arbiter> heard = _ => ContactEvents++;
        foreach (SingleFishAIBase fish in _fish)
        {
            RigidBody body = fish.GetComponent<Rigidbody>()!.Body!;
            body.BeginCollide += heard;
            body.EndCollide += heard;
        }
    }

    public Engine Engine { get; }

    /// <summary>Times the parts of each frame; see <see cref="FrameProbe"/>.</summary>
    public FrameClock Clock { get; }

    /// <summary>The fish's own queries, made again from where the fish are now.</summary>
    public FishCasts Casts { get; }

    public FishLayout Layout { get; }

    public float AreaRadius { get; private set; }

    /// <summary>Half the size of the rock field, around the origin.</summary>
    public Vector3 FieldHalfSize { get; private set; }

    public int FishCount => _fish.Length;

    public int RockCount => _rocks.Count;

    public IReadOnlyList<BoxCollider> Rocks => _rocks;

    public IReadOnlyList<SphereCollider> Areas => _areas;

    public IReadOnlyList<SingleFishAIBase> Fish => _fish;

    public SphereCollider AreaOf(int fish) => _fishArea[fish];

    public void Frame() => Engine.Frame(Dt);

    /// <summary>One round of the step pattern, so that timings of whole rounds agree whether a frame steps or not.</summary>
    public void Cycle()
    {
        for (int i = 0; i < CycleFrames; i++)
        {
            Engine.Frame(Dt);
        }
    }

    /// <summary>Contacts begun or ended so far, as Jitter2 reports them to the fish's bodies.</summary>
    public int ContactEvents { get; private set; }

    /// <summary>Fish more than a unit outside their own area; turning back at its edge keeps this at 0.</summary>
    public int FishOutOfArea()
    {
        int outside = 0;
        for (int i = 0; i < _fish.Length; i++)
        {
            Vector3 centre = _fishArea[i].Transform.Position;
            outside += Vector3.Distance(_fish[i].TransformCached.Position, centre) > AreaRadius + 1f ? 1 : 0;
        }

        return outside;
    }

    /// <summary>A row of four areas, each as large as its share of the school at the level's density.</summary>
    private Vector3[] DenseRow(int count)
    {
        AreaRadius = MathF.Sqrt(count / (float)DenseAreas / Density / MathF.PI);
        float pitch = (2f * AreaRadius) + Gap;
        FieldHalfSize = new Vector3(2f, AreaRadius + Gap, (DenseAreas * pitch / 2f) + Gap);
        var centres = new Vector3[DenseAreas];
        for (int a = 0; a < DenseAreas; a++)
        {
            centres[a] = new Vector3(0f, 0f, (-DenseAreas * pitch / 2f) + (pitch / 2f) + (a * pitch));
        }

        return centres;
    }

    /// <summary>Areas of the shipped size on a square grid in the y-z plane, one per seven fish.</summary>
    private Vector3[] SpreadAreas(int count)
    {
        AreaRadius = SpreadRadius;
        int areas = (count + FishPerSpreadArea - 1) / FishPerSpreadArea;
        int side = (int)MathF.Ceiling(MathF.Sqrt(areas));
        float pitch = (2f * AreaRadius) + Gap;
        float half = side * pitch / 2f;
        FieldHalfSize = new Vector3(2f, half + Gap, half + Gap);
        var centres = new Vector3[areas];
        for (int a = 0; a < areas; a++)
        {
            centres[a] = new Vector3(0f, -half + (pitch / 2f) + (a / side * pitch), -half + (pitch / 2f) + (a % side * pitch));
        }

        return centres;
    }

    /// <summary>A few rocks in each area's ring, beyond where its fish start and inside its edge.</summary>
    private void BuildRingRocks(Random random, List<GameObject> roots, Vector3[] centres)
    {
        int rocksLayer = Layers.NameToLayer("Rocks");
        foreach (Vector3 centre in centres)
        {
            for (int k = 0; k < RocksPerSpreadArea; k++)
            {
                float angle = Range(random, 0f, MathF.Tau);
                float distance = Range(random, SpreadPlacement + 2.5f, AreaRadius - 0.5f);
                var size = new Vector3(Range(random, 2f, 4f), Range(random, 1f, 2f), Range(random, 1f, 2f));
                var go = new GameObject("Rock" + _rocks.Count) { Layer = rocksLayer };
                go.Transform.Position = centre + new Vector3(-0.25f, MathF.Sin(angle) * distance, MathF.Cos(angle) * distance);
                BoxCollider box = go.AddComponent<BoxCollider>();
                box.Size = size;
                _rocks.Add(box);
                roots.Add(go);
            }
        }
    }

    /// <summary>Rocks on a jittered grid over the whole row of areas, standing across the fish's slab.</summary>
    private void BuildRocks(Random random, List<GameObject> roots)
    {
        int rocksLayer = Layers.NameToLayer("Rocks");
        Vector3 h = FieldHalfSize;
        for (float y = -h.Y; y + RockCell <= h.Y; y += RockCell)
        {
            for (float z = -h.Z; z + RockCell <= h.Z; z += RockCell)
            {
                if (random.NextSingle() >= RockChance)
                {
                    continue;
                }

                var size = new Vector3(Range(random, 2f, 4f), Range(random, 1f, 4f), Range(random, 1f, 4f));
                var go = new GameObject("Rock" + _rocks.Count) { Layer = rocksLayer };
                go.Transform.Position = new Vector3(-0.25f, y + Range(random, 2f, RockCell - 2f), z + Range(random, 2f, RockCell - 2f));
                BoxCollider box = go.AddComponent<BoxCollider>();
                box.Size = size;
                _rocks.Add(box);
                roots.Add(go);
            }
        }
    }

    /// <summary>An area as the level authors one: a trigger sphere with the sphere spawner that hands it to its fish.</summary>
    private GameObject BuildArea(int index, Vector3 centre)
    {
        var go = new GameObject("Area" + index) { Layer = Layers.NameToLayer("FishArea") };
        go.Transform.Position = centre;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = AreaRadius;
        sphere.IsTrigger = true;
        FishSpawnerSphere spawner = go.AddComponent<FishSpawnerSphere>();
        FieldAccess.Set(spawner, "_boundsCollider", sphere);
        _areas[index] = sphere;
        return go;
    }

    /// <summary>
    /// A point of the disc of radius <paramref name="r"/> around the area's centre in the spawner's slab, clear
    /// of every rock by a unit (the longest fish is just under two long), so no fish starts inside one.
    /// </summary>
    private Vector3 Place(Random random, Vector3 centre, float r)
    {
        while (true)
        {
            var p = new Vector3(Range(random, -0.5f, 0f), Range(random, -r, r), Range(random, -r, r));
            if ((p.Y * p.Y) + (p.Z * p.Z) > r * r)
            {
                continue;
            }

            p += centre;
            bool clear = true;
            for (int i = 0; i < _rocks.Count && clear; i++)
            {
                Vector3 d = Vector3.Abs(p - _rocks[i].Transform.Position) - (_rocks[i].Size / 2f);
                clear = d.Y > 1f || d.Z > 1f;
            }

            if (clear)
            {
                return p;
            }
        }
    }

    private static float Range(Random random, float min, float max) => min + (random.NextSingle() * (max - min));
}
