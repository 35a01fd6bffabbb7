using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Platform;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.Input;

/// <summary>
/// Tells the input where the diver stands on the screen and which way it faces there, after every move of the frame,
/// so the pointer's aim is measured from the diver and a pointer behind it turns it.
/// </summary>
public sealed class PointerAimOrigin : Component
{
    private PlayerMover? _mover;

    /// <summary>The last published screen position, facing and aim travel, for the dump.</summary>
    private Vector2 _screenPosition;
    private int _facing;
    private float _travel;

    protected override void Awake() => _mover = GetComponent<PlayerMover>();

    protected override void LateUpdate()
    {
        if (Velmora.Platform.Rendering.Camera.Main is not { } camera || _mover == null || InputManager.Instance == null)
        {
            PlatformInput.AimOrigin = null;
            return;
        }

        Vector3 at = Transform.Position;
        Vector3 here = camera.WorldToScreenPoint(at);
        Vector3 ahead = camera.WorldToScreenPoint(at + new Vector3(0f, 0f, _mover.LefRightSide));
        _screenPosition = new Vector2(here.X, here.Y);
        _facing = ahead.X >= here.X ? 1 : -1;
        _travel = InputManager.AimingTravel;
        PlatformInput.AimOrigin = new AimOrigin(_screenPosition, _facing, _travel);
    }

    protected override void OnDisable() => PlatformInput.AimOrigin = null;
}
