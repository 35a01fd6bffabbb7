using System.Numerics;

namespace Velmora.Desktop.Input;

/// <summary>What the devices read this frame, in raylib's own terms (window pixels from the top-left, stick y down).</summary>
internal struct DeviceState
{
    public int ScreenWidth;
    public int ScreenHeight;

    public Vector2 Mouse;
    public bool MouseDown;

    /// <summary>
    /// The left button's presses (true) and releases (false) this frame, in order, where the window system tells
    /// them one by one; null where only <see cref="MouseDown"/> is known.
    /// </summary>
    public List<bool>? MouseEvents;

    // The move keys (W, A, S, D).
    public bool MoveUp;
    public bool MoveDown;
    public bool MoveLeft;
    public bool MoveRight;

    // The aim key (Space) and the keys that raise and lower the aim while it is held (arrows).
    public bool AimHeld;
    public bool AimRaise;
    public bool AimLower;

    public bool GamepadAvailable;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public bool GamepadFireHeld;
}
