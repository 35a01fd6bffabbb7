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

/// <summary>
/// The drifters' work with no engine: the same move and the same late read for each object, as two plain loops
/// over arrays. What a frame costs beyond this is the engine's.
/// </summary>
internal sealed class DrifterArrays
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _velocities;
    private readonly Vector3[] _lastPositions;

    public DrifterArrays(int count)
    {
        var random = new Random(1);
        _positions = new Vector3[count];
        _lastPositions = new Vector3[count];
        _velocities = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _velocities[i] = new Vector3(0f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
        }
    }

    public void Frame(float dt)
    {
        Vector3[] positions = _positions;
        Vector3[] velocities = _velocities;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] += velocities[i] * dt;
        }

        Vector3[] last = _lastPositions;
        for (int i = 0; i < positions.Length; i++)
        {
            last[i] = positions[i];
        }
    }
}

internal static class FrameScene
{
    public const float Dt = 1f / 60f;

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
            engine.Frame(Dt);
        }

        return engine;
    }
}
