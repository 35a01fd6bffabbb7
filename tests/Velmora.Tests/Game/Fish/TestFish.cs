using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Fish;

/// <summary>A fish that lets a test reach the steering's protected state and the escape-direction helpers.</summary>
internal sealed class ProbeFish : SingleFishAIBase
{
    public Vector3 Velocity => velocity;

    public Vector3 AvoidanceDir
    {
        get => avoidanceDir;
        set => avoidanceDir = value;
    }

    public float MaxVelocity => maxVelocity;

    public float Life => currentLife;

    public int FishMask => fishMask;

    public Rigidbody Body => GetComponent<Rigidbody>()!;

    public PlayerBulletsColliderHandler Handler => _collider;

    public bool HeadingForCollision() => IsHeadingForCollision();

    public Vector3 ObstacleRay() => CalculateObstacleRay();

    public Vector3 ObstacleRay(Collider area) => CalculateObstacleRay(area);
}

/// <summary>A sea creature that is not a fish kind; spawners must pass it by.</summary>
internal sealed class Coral : SOSeaCreature
{
}

/// <summary>A spawner that only records the groups its kind choice asks for.</summary>
internal sealed class GroupRecorder : FishGroupSpawner
{
    public List<(int Amount, SOFish Kind)> Groups { get; } = new();

    protected override void SpawnFishes(int amount, SOFish fishData) => Groups.Add((amount, fishData));
}

/// <summary>Fish kinds and fish bodies built in code the way the content templates build them.</summary>
internal static class TestFish
{
    public static SOFish Kind(
        string name = "Kind",
        float speed = 5f,
        float life = 2f,
        float spacing = 0f,
        SOSeaCreature.CreatureSizeTypes size = SOSeaCreature.CreatureSizeTypes.Small,
        SOSeaCreature.FoodChainPosition food = SOSeaCreature.FoodChainPosition.Vegetarian)
    {
        SOFish kind = new SOFish()
            .Set("_name", name)
            .Set("_speed", speed)
            .Set("_life", life)
            .Set("_minSpawnDistance", spacing)
            .Set("_playerLocationDistance", 6f)
            .Set("_creatureSize", size)
            .Set("_foodChainType", food);
        return kind.Set("_template", Template.FromFactory(name, () => Build<SingleFishAIBase>(kind)));
    }

    /// <summary>
    /// The fish template's tree: the behaviour with its kind, own transform and hit handler; a body without
    /// gravity, turning and x motion; a capsule along z; and a plain child, which keeps its own layer.
    /// </summary>
    public static GameObject Build<TFish>(SOFish kind)
        where TFish : SingleFishAIBase, new()
    {
        var root = new GameObject(kind.Name ?? "Fish");
        TFish fish = root.AddComponent<TFish>();
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.FreezePositionX = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.22f;
        capsule.Height = 1.1f;
        capsule.Direction = 2;
        PlayerBulletsColliderHandler handler = root.AddComponent<PlayerBulletsColliderHandler>();
        var mesh = new GameObject("Body");
        mesh.Transform.SetParent(root.Transform, worldPositionStays: false);
        fish.Set("_fishData", kind).Set("_transformCached", root.Transform).Set("_collider", handler);
        return root;
    }
}

/// <summary>A fresh engine for fish tests, with short-hands for fish, walls and areas.</summary>
internal sealed class FishScene
{
    /// <summary>One fixed step per frame.</summary>
    public const float Dt = 0.02f;

    public FishScene(int seed = 0)
    {
        Engine = GameStatics.NewEngine();
        Engine.Context.Random.Seed(seed);
    }

    public Engine Engine { get; }

    /// <summary>
    /// A fish placed as a spawner places it (with <paramref name="area"/> as the sphere spawner's collider, or
    /// by a spawner without one), started and not yet updated.
    /// </summary>
    public ProbeFish Fish(
        Vector3 position,
        Quaternion? orientation = null,
        SOFish? kind = null,
        Collider? area = null,
        bool sphereSpawner = true,
        Action<ProbeFish>? configure = null)
    {
        kind ??= TestFish.Kind();
        GameObject go = TestFish.Build<ProbeFish>(kind);
        ProbeFish fish = go.GetComponent<ProbeFish>()!;
        configure?.Invoke(fish);
        FishGroupSpawner spawner = sphereSpawner
            ? new FishSpawnerSphere().Set("_boundsCollider", area)
            : new FishSpawnerWaypoints();
        fish.SetInitialParams(spawner, position, orientation ?? Quaternion.Identity, default);

        // Loading runs the fish's start-up now, so a test can look before its first frame.
        Engine.Scene.Load([go]);
        return fish;
    }

    public BoxCollider Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = centre;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        Engine.Scene.Add(go);
        return box;
    }

    /// <summary>A spawner's area as the level authors it: a trigger sphere.</summary>
    public SphereCollider Area(Vector3 centre, float radius)
    {
        var go = new GameObject("Area");
        go.Transform.Position = centre;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        Engine.Scene.Add(go);
        return sphere;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(Dt);
        }
    }
}
