using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Dive;

/// <summary>
/// Holds a body inside the running level's play area: its bounds box, with the water surface as the ceiling. The
/// box bounds y and z only (nothing drives x). Before each physics step, a move that would carry the body past an
/// edge stops at the edge: the body is put on the edge and its velocity across it is dropped, so the step leaves
/// it there and never outside. Inside the area nothing is touched. A box of no height or length holds nothing.
/// </summary>
/// <remarks>
/// A clamp rather than walls: walls would be seen by the fish's casts (they mask out only their own layer), would
/// land in the mover's contact list and change how the diver tilts, and would need layers the projectile ignores.
/// Listed after the mover on the diver, its fixed step sees the velocity the mover has just eased, so no step
/// carries the body out; were the order ever other, a step could overshoot by one step's travel, and the late step
/// still puts the body back before anything is drawn or dumped.
/// </remarks>
public class PlayAreaEdges : Component
{
    private Rigidbody _body = null!;

    /// <summary>The box in force at the last step, for dumps and the authoring tool.</summary>
    [EditorVisible]
    private Aabb _area;

    /// <summary>The last step found the body on an edge.</summary>
    [EditorVisible]
    private bool _atEdge;

    public bool AtEdge => _atEdge;

    /// <summary>The play area of the running level: its bounds box below the water surface; false without one.</summary>
    public static bool TryGetArea(out Aabb area)
    {
        area = default;
        LevelWrapper? level = LevelWrapper.CurrentLevel;
        if (level?.LevelData is not { } data)
        {
            return false;
        }

        Aabb box = data.BoundsForInteractiveFish;
        if (!(box.Extents.Y > 0f) || !(box.Extents.Z > 0f))
        {
            return false;
        }

        Vector3 min = box.Min;
        Vector3 max = box.Max;
        max.Y = MathF.Min(max.Y, level.FORNOW_WaterLevel);
        if (!(max.Y >= min.Y))
        {
            return false;
        }

        area = new Aabb((min + max) * 0.5f, (max - min) * 0.5f);
        return true;
    }

    protected override void Start() => _body = GetComponent<Rigidbody>()!;

    protected override void FixedUpdate() => Hold(Time.DeltaTime);

    // Anything that moved the body after the last step (a push, code) is put back before the frame is shown.
    protected override void LateUpdate() => Hold(0f);

    private void Hold(float dt)
    {
        if (!TryGetArea(out Aabb area))
        {
            _atEdge = false;
            return;
        }

        _area = area;
        Vector3 position = _body.Position;
        Vector3 velocity = _body.Velocity;
        Vector3 min = area.Min;
        Vector3 max = area.Max;
        bool movedY = Edge(ref position.Y, ref velocity.Y, min.Y, max.Y, dt);
        bool movedZ = Edge(ref position.Z, ref velocity.Z, min.Z, max.Z, dt);
        _atEdge = movedY || movedZ || position.Y == min.Y || position.Y == max.Y || position.Z == min.Z || position.Z == max.Z;
        if (!movedY && !movedZ)
        {
            return;
        }

        _body.Position = position;
        if (dt > 0f)
        {
            _body.Velocity = velocity;
        }
    }

    /// <summary>True when the coordinate, carried on by dt, would leave [min, max]: it is put on the edge and the speed outward dropped.</summary>
    private static bool Edge(ref float p, ref float v, float min, float max, float dt)
    {
        float next = p + (v * dt);
        if (next > max)
        {
            p = max;
            v = MathF.Min(v, 0f);
            return true;
        }

        if (next < min)
        {
            p = min;
            v = MathF.Max(v, 0f);
            return true;
        }

        return false;
    }
}
