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

/// <summary>
/// A school of the shipped fish (the three templates in groups, loaded from content/ with its layer settings)
/// in a row of area spheres on the FishArea layer, inside a field of static rocks on the Rocks layer. The fish
/// are placed as a sphere spawner places them: in the half-unit slab behind the area's centre, facing +z or -z,
/// each handed its area's collider. Every frame each fish makes its one cast ahead and its one ray test
/// against its area, and turns back at rocks and at the area's edge, so the school stays where it started.
/// </summary>
internal sealed class FishField
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames in one round of the fixed step's pattern: at 60 frames and 50 steps a second, 5 steps in 6 frames.</summary>
    public const int CycleFrames = 6;

    public const int AreaCount = 4;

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
    private readonly SphereCollider[] _areas = new SphereCollider[AreaCount];
    private readonly SingleFishAIBase[] _fish;
    private readonly SphereCollider[] _fishArea;

    public FishField(int count, int seed = 1)
    {
        ContentLoader loader = new(GameBoot.FindContentRoot(), [typeof(Engine).Assembly, typeof(GameAssembly).Assembly]);
        loader.EnsureLayers();
        loader.LoadInputSettings();
        Template[] kinds = [.. s_templates.Select(loader.LoadTemplate)];

        Engine = new Engine { Context = { IsHeadless = true } };
        Engine.UseSettings(loader.Physics, loader.AxisBindings);
        Engine.Context.Random.Seed(seed);
        Clock = new FrameClock();

        // The same number of fish in each area, at the same density whatever the count.
        AreaRadius = MathF.Sqrt(count / (float)AreaCount / Density / MathF.PI);
        float pitch = (2f * AreaRadius) + Gap;
        FieldHalfSize = new Vector3(2f, AreaRadius + Gap, (AreaCount * pitch / 2f) + Gap);

        var random = new Random(seed);
        var roots = new List<GameObject>(count + 200) { FrameProbe.Create(Clock, head: true) };
        BuildRocks(random, roots);
        for (int a = 0; a < AreaCount; a++)
        {
            roots.Add(BuildArea(a, new Vector3(0f, 0f, (-AreaCount * pitch / 2f) + (pitch / 2f) + (a * pitch))));
        }

        _fish = new SingleFishAIBase[count];
        _fishArea = new SphereCollider[count];
        var bounds = new Aabb(Vector3.Zero, FieldHalfSize);
        for (int i = 0; i < count; i++)
        {
            // As spawners place them: each area's fish together, in groups of one kind.
            int area = i * AreaCount / count;
            GameObject go = kinds[i / GroupSize % kinds.Length].Build();
            SingleFishAIBase fish = go.GetComponent<SingleFishAIBase>()!;
            FishSpawnerSphere spawner = _areas[area].GetComponent<FishSpawnerSphere>()!;
            Quaternion orientation = random.NextSingle() < 0.5f ? new Quaternion(0f, 1f, 0f, 0f) : Quaternion.Identity;
            fish.SetInitialParams(spawner, Place(random, _areas[area].Transform.Position), orientation, bounds);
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

    public float AreaRadius { get; }

    /// <summary>Half the size of the rock field, around the origin.</summary>
    public Vector3 FieldHalfSize { get; }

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
    /// A point of the area's disc in the spawner's slab, a unit in from the edge and clear of every rock by a
    /// unit (the longest fish is just under two long), so no fish starts inside one.
    /// </summary>
    private Vector3 Place(Random random, Vector3 centre)
    {
        float r = AreaRadius - 1f;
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
