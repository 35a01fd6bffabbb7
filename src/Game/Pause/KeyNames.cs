/*
 * Turns keys, pad buttons and input actions into the text the pause menu shows. Key names are
 * built once, when the class is initialised, into an array indexed by the key's numeric value, so
 * a lookup is a bounds check and an array read. Action names come straight from a switch over
 * literals.
 */
using Velmora.Platform;

namespace Velmora.Game.Pause;

/// <summary>The names a player reads for keys, pad buttons and actions; made once, so showing them allocates nothing.</summary>
public static class KeyNames
{
    /// <summary>
    /// GetValues returns the values sorted, which BuildNames relies on to find the highest one at
    /// the end.
    /// </summary>
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    /// <summary>
    /// Must stay below s_keys: static fields initialise in textual order, and BuildNames reads that
    /// array.
    /// </summary>
    private static readonly string[] s_names = BuildNames();

    /// <summary>Every key and pad button, in order, None first.</summary>
    public static ReadOnlySpan<Key> All => s_keys;

    /// <summary>
    /// A value outside the table falls back to the enum's own text instead of throwing.
    /// </summary>
    public static string Of(Key key) => (int)key >= 0 && (int)key < s_names.Length ? s_names[(int)key] : key.ToString();

    public static string Of(InputAction action) => action switch
    {
        InputAction.SwimUp => "Swim up",
        InputAction.SwimDown => "Swim down",
        InputAction.SwimLeft => "Swim left",
        InputAction.SwimRight => "Swim right",
        InputAction.Aim => "Aim (hold)",
        InputAction.AimUp => "Aim up",
        InputAction.AimDown => "Aim down",
        InputAction.Fire => "Fire",
        InputAction.Pause => "Pause",
        InputAction.CloseMessage => "Close message",
        _ => action.ToString(),
    };

    private static string[] BuildNames()
    {
        // One slot per value from 0 to the highest, so a highest value of 5 needs 6 slots.
        string[] names = new string[(int)s_keys[^1] + 1];
        foreach (Key key in s_keys)
        {
            names[(int)key] = Name(key);
        }

        return names;
    }

    /// <summary>
    /// Digits rely on Alpha0 to Alpha9 being consecutive: Alpha3 is 3 past Alpha0, giving '3'. Keys
    /// without an arm show their enum name, such as Escape.
    /// </summary>
    private static string Name(Key key) => key switch
    {
        Key.None => "(none)",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.PadA => "A button",
        Key.PadB => "B button",
        Key.PadX => "X button",
        Key.PadY => "Y button",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        Key.PadStart => "Start",
        Key.PadBack => "Back button",
        Key.PadLeftShoulder => "Left bumper",
        Key.PadRightShoulder => "Right bumper",
        Key.PadLeftTrigger => "Left trigger",
        Key.PadRightTrigger => "Right trigger",
        Key.PadLeftStick => "Left stick",
        Key.PadRightStick => "Right stick",
        _ => key.ToString(),
    };
}
