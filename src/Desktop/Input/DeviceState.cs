using System.Numerics;

namespace Velmora.Desktop.Input;

/// <summary>What the pad's sticks read this frame, in raylib's own terms (stick y down).</summary>
internal struct DeviceState
{
    public int ScreenWidth;
    public int ScreenHeight;

    public bool GamepadAvailable;
    public Vector2 LeftStick;
    public Vector2 RightStick;
}
