using System.ComponentModel;

namespace Velmora.Platform;

/// <summary>The keys the game and its tools read. Hosts map their devices onto these.</summary>
[Description("a key name such as \"A\", \"Left\" or \"Space\"")]
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    // Added after the first set, so the numbers above stay as they were.
    LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,

    /// <summary>The keyboard's Pause key; the window also presses it when it loses focus, so a recording holds that pause.</summary>
    Pause,

    // The gamepad's buttons, as keys, so bindings, scripts and recordings treat them alike. Face buttons by place:
    // PadA is the bottom one, PadB the right, PadX the left, PadY the top.
    PadA, PadB, PadX, PadY, PadUp, PadDown, PadLeft, PadRight, PadStart, PadBack,
    PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadLeftStick, PadRightStick,
}
