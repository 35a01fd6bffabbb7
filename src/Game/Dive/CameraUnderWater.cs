using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Game.Dive;

/// <summary>
/// Keeps the main camera under the water surface of the running level. The camera follows the diver a little
/// above it, so with the diver at the surface it would look at the water from the air. Placed after the camera's
/// mover in the scene, so its late step runs once the mover has placed the camera.
/// </summary>
public class CameraUnderWater : Component
{
    /// <summary>How far below the surface the camera stays at the highest, in world units; more than the camera's near distance.</summary>
    [Authored]
    private float _belowSurface = 0.5f;

    /// <summary>The last frame held the camera down.</summary>
    [EditorVisible]
    private bool _holding;

    protected override void LateUpdate()
    {
        _holding = false;
        if (LevelWrapper.CurrentLevel is not { } level || PlatformCamera.Main is not { } camera)
        {
            return;
        }

        Transform t = camera.Transform;
        Vector3 p = t.Position;
        float highest = level.FORNOW_WaterLevel - _belowSurface;
        if (p.Y > highest)
        {
            t.Position = new Vector3(p.X, highest, p.Z);
            _holding = true;
        }
    }
}
