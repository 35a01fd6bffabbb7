using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Fish;

/// <summary>
/// Makes a fish's body swim: advances its <see cref="BodyRenderer"/>'s wave at a rate that follows the fish's speed
/// (its rigid body's velocity), so a cruising fish beats its tail slowly and a fleeing one fast. It only reads the
/// fish's motion, never changes it.
/// </summary>
public class SwimMotion : Component
{
    /// <summary>Tail beats per unit travelled: smaller fish beat faster for the same speed.</summary>
    [Authored]
    [InRange("a beat rate", Min = 0)]
    private float _beatsPerUnit = 1.2f;

    /// <summary>Tail beats per second while the fish holds still.</summary>
    [Authored]
    [InRange("a beat rate", Min = 0)]
    private float _restBeats = 0.5f;

    /// <summary>The speed at which the wave shows at its full size.</summary>
    [Authored]
    [InRange("a speed", Above = 0)]
    private float _fullSpeed = 3f;

    /// <summary>How much of the wave shows at rest, 0 to 1.</summary>
    [Authored]
    [InRange("a share", Min = 0, Max = 1)]
    private float _restStrength = 0.35f;

    private BodyRenderer? _body;
    private Rigidbody? _rigidbody;

    /// <summary>Radians per second the wave advances at <paramref name="speed"/>.</summary>
    public float PhaseRate(float speed) => MathF.Tau * (_restBeats + (_beatsPerUnit * speed));

    /// <summary>How much of the wave shows at <paramref name="speed"/>.</summary>
    public float Strength(float speed) => float.Lerp(_restStrength, 1f, Math.Clamp(speed / _fullSpeed, 0f, 1f));

    /// <summary>Moves a body's wave on by <paramref name="dt"/> seconds at <paramref name="speed"/>.</summary>
    public void Advance(BodyRenderer body, float speed, float dt)
    {
        // Kept within one turn so the phase keeps its precision however long the fish swims.
        body.SwimPhase = (body.SwimPhase + (PhaseRate(speed) * dt)) % MathF.Tau;

        // Eased, so a burst of speed does not snap the swing wider.
        float k = Math.Min(dt * 4f, 1f);
        body.SwimStrength += (Strength(speed) - body.SwimStrength) * k;
    }

    protected override void Start()
    {
        _body = GetComponentInChildren<BodyRenderer>();
        _rigidbody = GetComponent<Rigidbody>();
        if (_body != null)
        {
            _body.SwimStrength = _restStrength;
        }
    }

    protected override void Update()
    {
        if (_body != null)
        {
            Advance(_body, _rigidbody?.Velocity.Length() ?? 0f, Time.DeltaTime);
        }
    }
}
