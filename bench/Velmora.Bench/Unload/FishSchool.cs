using System.Diagnostics;
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

namespace Velmora.Bench.Unload;

/// <summary>The one behaviour each fish carries: it beats its tail.</summary>
internal sealed class TailBeat : Component
{
    private Transform _tail = null!;
    private float _phase;

    protected override void Start()
    {
        _tail = Transform.GetChild(1);
        _phase = Rng.Range(0f, 6.28f);
    }

    protected override void Update()
    {
        _phase += Time.DeltaTime * 8f;
        _tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(_phase));
    }
}

/// <summary>
/// A level's worth of fish spawned from templates (a root with a body, a collider and a behaviour, and three
/// drawn parts), and what it costs to build them and to unload them all with the next level load.
/// </summary>
internal static class FishSchool
{
    /// <summary>Apart enough that no two fish touch, so the first step makes no contacts.</summary>
    private const float Spacing = 2f;

    private static readonly Template s_roundFish = Template.FromFactory("RoundFish", () => BuildFish(capsule: false));
    private static readonly Template s_longFish = Template.FromFactory("LongFish", () => BuildFish(capsule: true));

    private static GameObject BuildFish(bool capsule)
    {
        var root = new GameObject(capsule ? "LongFish" : "RoundFish");
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0.5f;
        if (capsule)
        {
            CapsuleCollider c = root.AddComponent<CapsuleCollider>();
            c.Radius = 0.2f;
            c.Height = 0.9f;
            c.Direction = 2;
        }
        else
        {
            root.AddComponent<SphereCollider>().Radius = 0.3f;
        }

        root.AddComponent<TailBeat>();
        Part(root, "Body", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(0.4f, 0.3f, 0.5f));
        Part(root, "Tail", PrimitiveMesh.Cone, new Vector3(0f, 0f, -0.45f), new Vector3(0.1f, 0.3f, 0.3f));
        Part(root, "Eye", PrimitiveMesh.Sphere, new Vector3(0.1f, 0.08f, 0.3f), new Vector3(0.06f));
        return root;
    }

    private static void Part(GameObject root, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().Mesh = mesh;
    }

    /// <summary>Spawns <paramref name="count"/> fish on a grid in the engine's scene, alternating the two kinds.</summary>
    public static void Spawn(Engine engine, int count)
    {
        int side = (int)MathF.Ceiling(MathF.Cbrt(count));
        for (int i = 0; i < count; i++)
        {
            Vector3 position = new Vector3(i % side, i / side % side, i / (side * side)) * Spacing;
            engine.Scene.Instantiate((i & 1) == 0 ? s_roundFish : s_longFish, position, Quaternion.Identity);
        }
    }

    /// <summary>Spawns the fish and runs a frame with one fixed step, so physics builds every body and shape.</summary>
    public static void Build(Engine engine, int count)
    {
        Spawn(engine, count);
        engine.Frame(Time.DefaultFixedDeltaTime);
    }

    /// <summary>The next level load, which unloads every fish.</summary>
    public static void Unload(Engine engine) => engine.LoadScene("Empty", static () => []);

    /// <summary>One build and one unload, each timed from a collected heap so neither pays for the other's garbage.</summary>
    public static Sample Cycle(Engine engine, int count)
    {
        Settle.Collect();
        long start = Stopwatch.GetTimestamp();
        Build(engine, count);
        double buildNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds;

        Settle.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        Unload(engine);
        double unloadNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Sample(unloadNs, bytes, buildNs);
    }
}
