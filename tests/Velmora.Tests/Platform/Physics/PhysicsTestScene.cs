using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>A fresh engine with the built-in layer table, and short-hands for the objects physics tests need.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsTestScene()
    {
        Engine = new Engine();
    }

    public Engine Engine { get; }

    public GameObject Add(GameObject go) => Engine.Scene.Add(go);

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return Add(go);
    }

    /// <summary>A sphere collider; with a mass it gets a body (gravity off unless asked).</summary>
    public GameObject Ball(string name, Vector3 position, float radius = 0.5f, float? mass = null, bool gravity = false, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        if (mass is float m)
        {
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.Mass = m;
            rb.UseGravity = gravity;
        }

        return Add(go);
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
        }
    }

    public void Dispose()
    {
    }
}

/// <summary>Counts contact calls the way the game's movers do: a list of open contacts, add on enter, remove on exit.</summary>
internal sealed class ContactRecorder : Component
{
    public List<Collision> Open { get; } = new();

    public int Enters { get; private set; }

    public int Exits { get; private set; }

    public List<Collider> Triggers { get; } = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        Enters++;
        if (!Open.Contains(collision))
        {
            Open.Add(collision);
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        Exits++;
        Open.Remove(collision);
    }

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}
