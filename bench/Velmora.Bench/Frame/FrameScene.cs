using System.Numerics;
using Velmora.Platform;

namespace Velmora.Bench.Frame;

/// <summary>A swimmer that moves every frame and looks at where it went in the late step.</summary>
internal sealed class Drifter : Component
{
    private Vector3 _velocity;
    private Vector3 _lastPosition;

    protected override void Start() => _velocity = new Vector3(0f, Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));

    protected override void Update() => Transform.Position += _velocity * Time.DeltaTime;

    protected override void LateUpdate() => _lastPosition = Transform.Position;

    public Vector3 LastPosition => _lastPosition;
}

internal static class FrameScene
{
    /// <summary>An engine running <paramref name="count"/> objects with per-frame and late steps, warmed up.</summary>
    public static Engine Create(int count)
    {
        var engine = new Engine();
        engine.Context.Random.Seed(1);
        var roots = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Drifter" + i);
            go.AddComponent<Drifter>();
            roots.Add(go);
        }

        engine.LoadScene("bench", () => roots);
        for (int i = 0; i < 120; i++)
        {
            engine.Frame(1f / 60f);
        }

        return engine;
    }
}
