namespace Velmora.Platform;

/// <summary>What the player can bind a key and a pad button to.</summary>
public enum InputAction
{
    SwimUp,
    SwimDown,
    SwimLeft,
    SwimRight,

    /// <summary>Held, the diver aims; let go, it fires.</summary>
    Aim,

    AimUp,
    AimDown,

    /// <summary>A shot at once: fires the aim held, or a straight shot when none is.</summary>
    Fire,

    Pause,
    CloseMessage,
}
