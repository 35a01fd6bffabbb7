using Velmora.Platform.Physics;

namespace Velmora.Platform;

/// <summary>
/// Everything the engine's static facade (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="Layers"/>, <see cref="Physics.Physics"/>, <see cref="Gizmos"/>, <see cref="Rng"/>,
/// <see cref="Application"/>) reads. One per engine, so a new engine starts clean and nothing needs resetting.
/// </summary>
public sealed class EngineContext
{
    internal EngineContext()
    {
    }

    public TimeState Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Layer names, the collision matrix and the query settings; replaced wholesale by content settings.</summary>
    public PhysicsSettings Physics { get; internal set; } = new();

    public GizmoBuffer Gizmos { get; } = new();

    public RandomSource Random { get; } = new(0);

    /// <summary>Authoring mode: named input axes replace touches, debug drawing runs.</summary>
    public bool IsEditor { get; set; }

    /// <summary>No window.</summary>
    public bool IsHeadless { get; set; }
}
