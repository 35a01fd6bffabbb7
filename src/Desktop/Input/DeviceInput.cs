using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Input;

/// <summary>The window's devices as the engine's input: screen size, every game key, and touches made from mouse, keys and gamepad.</summary>
public sealed class DeviceInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] s_keyMap = BuildKeyMap();

    private readonly SyntheticFingers _fingers = new();
    private readonly PointerButtonEvents _buttons = new();
    private readonly List<bool> _clicks = new();

    /// <summary>While set, the pointer does not reach the game: it is over the editor's panels or steers the editor's camera.</summary>
    public bool IgnorePointer { get; set; }

    /// <summary>While set, no key reaches the game: an editor text field or the editor's camera has them.</summary>
    public bool IgnoreKeyboard { get; set; }

    /// <summary>The left button's presses (true) and releases (false) since <see cref="BeginFrame"/>, where the window system tells them one by one.</summary>
    public IReadOnlyList<bool> Clicks => _clicks;

    /// <summary>Whether a left press arrived this frame, however quickly it was released.</summary>
    public bool LeftPressed => Raylib.IsMouseButtonPressed(MouseButton.Left) || _clicks.Contains(true);

    public void Dispose() => _buttons.Dispose();

    /// <summary>Collects the frame's button events, once per host frame whether or not the game runs, so the editor sees them too.</summary>
    public void BeginFrame()
    {
        _clicks.Clear();
        _buttons.Drain(_clicks);
    }

    public void Poll(InputFrame frame)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;

        bool keys = !IgnoreKeyboard;
        for (int i = 1; i < s_keyMap.Length && keys; i++)
        {
            KeyboardKey k = s_keyMap[i];
            if (k == KeyboardKey.Null)
            {
                continue;
            }

            frame.KeysHeld[i] = Raylib.IsKeyDown(k);
            frame.KeysDown[i] = Raylib.IsKeyPressed(k);
            frame.KeysUp[i] = Raylib.IsKeyReleased(k);
        }

        bool pointer = !IgnorePointer;
        bool pad = Raylib.IsGamepadAvailable(0);

        // The pad's bottom face button answers dialogs like Enter.
        if (pad)
        {
            int enter = (int)Key.Enter;
            frame.KeysHeld[enter] |= Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            frame.KeysDown[enter] |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
            frame.KeysUp[enter] |= Raylib.IsGamepadButtonReleased(0, GamepadButton.RightFaceDown);
        }
        var state = new DeviceState
        {
            ScreenWidth = w,
            ScreenHeight = h,
            Mouse = Raylib.GetMousePosition(),
            MouseDown = pointer && Raylib.IsMouseButtonDown(MouseButton.Left),
            MoveUp = keys && Raylib.IsKeyDown(KeyboardKey.W),
            MoveDown = keys && Raylib.IsKeyDown(KeyboardKey.S),
            MoveLeft = keys && Raylib.IsKeyDown(KeyboardKey.A),
            MoveRight = keys && Raylib.IsKeyDown(KeyboardKey.D),
            AimHeld = keys && Raylib.IsKeyDown(KeyboardKey.Space),
            AimRaise = keys && Raylib.IsKeyDown(KeyboardKey.Up),
            AimLower = keys && Raylib.IsKeyDown(KeyboardKey.Down),
            GamepadAvailable = pad,
        };

        // The window system's presses count only while the pointer is over this window.
        if (pointer && _buttons.Available && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused())
        {
            state.MouseEvents = _clicks;
        }

        if (pad)
        {
            state.LeftStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.RightStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));

            // Triggers rest at -1 and read +1 fully pulled: past half way counts as held.
            state.GamepadFireHeld = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f
                || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1)
                || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2);
        }

        _fingers.Update(state, Raylib.GetFrameTime(), frame.Touches);
        SyntheticFingers.SetAxes(state, frame.Axes);
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        Key[] keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (Key key in keys)
        {
            map[(int)key] = ToRaylib(key);
        }

        return map;
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.None => KeyboardKey.Null,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Insert => KeyboardKey.Insert,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.Pause => KeyboardKey.Pause,

        // Pad buttons are read from the pad, not the keyboard.
        >= Key.PadA => KeyboardKey.Null,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "No raylib key for this game key."),
    };
}
