namespace Velmora.Game.Pause;

/// <summary>The three screens of the pause menu.</summary>
public enum PauseScreen
{
    Main,
    Settings,
    Controls,
}

/// <summary>What a row of the pause menu does.</summary>
public enum MenuItem
{
    Resume,
    DiveAgain,
    Settings,
    Controls,
    Quit,
    MasterVolume,
    EffectsVolume,
    AmbienceVolume,
    Fullscreen,
    WindowSize,
    VSync,
    FrameCap,
    DebugNumbers,
    AimSensitivity,

    /// <summary>One action's key and pad button.</summary>
    Binding,
    PointerAim,
    ResetDefaults,
    Back,
}

/// <summary>The part of a row a click landed on.</summary>
public enum RowPart
{
    Body,
    Less,
    More,
    KeyCell,
    PadCell,
}

/// <summary>How a row is laid out: a button, a value with arrows, or an action's two cells.</summary>
public enum RowKind
{
    Command,
    Choice,
    Binding,
}
