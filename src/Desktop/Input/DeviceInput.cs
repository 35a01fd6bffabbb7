using System.Numerics;
using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Input;

/// <summary>The window's devices as the engine's input: screen size, every game key and pad button, the raw pointer, and the keys' and pad's fingers.</summary>
public sealed class DeviceInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] s_keyMap = BuildKeyMap();

    private readonly SyntheticFingers _fingers = new();
    private readonly KeyFingers _keyFingers = new();
    private FocusPause _focus;
    private bool _leftTrigger;
    private bool _rightTrigger;
    private readonly PointerButtonEvents _buttons = new();
    private readonly List<bool> _clicks = new();

    /// <summary>The run's live settings (the engine's): their bindings make the keys' fingers, as the menu leaves them.</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>While set, the pointer does not reach the game: it is over the editor's panels or steers the editor's camera.</summary>
    public bool IgnorePointer { get; set; }

    /// <summary>While set, no key reaches the game: an editor text field or the editor's camera has them.</summary>
    public bool IgnoreKeyboard { get; set; }

    /// <summary>The part of the window the game sees as its screen (the editor's view), or null for the whole window.</summary>
    public (int X, int Y, int Width, int Height)? Viewport { get; set; }

    /// <summary>The game's screen size: the viewport's, else the window's.</summary>
    public int ScreenWidth => Viewport?.Width ?? Raylib.GetScreenWidth();

    public int ScreenHeight => Viewport?.Height ?? Raylib.GetScreenHeight();

    /// <summary>The left button's presses (true) and releases (false) since <see cref="BeginFrame"/>, where the window system tells them one by one.</summary>
    public IReadOnlyList<bool> Clicks => _clicks;

    /// <summary>Whether a left press arrived this frame, however quickly it was released; counted once, though raylib sees it a frame later.</summary>
    public bool LeftPressed { get; private set; }

    /// <summary>Whether the left button is held, as this frame's presses and releases leave it.</summary>
    public bool LeftDown { get; private set; }

    public void Dispose() => _buttons.Dispose();

    /// <summary>Collects the frame's button events, once per host frame whether or not the game runs, so the editor sees them too.</summary>
    public void BeginFrame()
    {
        _clicks.Clear();
        Mouse = _buttons.Drain(_clicks, out Vector2 screen) ? screen - Raylib.GetWindowPosition() : Raylib.GetMousePosition();

        // With the events, raylib's own state would show each press again a frame late.
        if (_buttons.Available)
        {
            LeftPressed = _clicks.Contains(true);
            LeftDown = _clicks.Count > 0 ? _clicks[^1] : LeftDown;
        }
        else
        {
            LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
    }

    /// <summary>The pointer in window pixels for this frame: where it is as this frame's presses arrive, which raylib may not know yet.</summary>
    public Vector2 Mouse { get; private set; }

    public void Poll(InputFrame frame)
    {
        int w = ScreenWidth;
        int h = ScreenHeight;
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

        bool pad = Raylib.IsGamepadAvailable(0);
        PadButtons(frame, pad);

        bool focused = Raylib.IsWindowFocused();
        _focus.Apply(frame, focused);

        // The pointer as it is: the engine makes its finger, knowing the UI and where the diver stands.
        if (!IgnorePointer)
        {
            Vector2 mouse = Mouse;
            if (Viewport is { } view)
            {
                mouse -= new Vector2(view.X, view.Y);
            }

            frame.Pointer.Set(new Vector2(mouse.X, h - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));

            // The window system's presses count only while the pointer is over this window.
            if (_buttons.Available && Raylib.IsCursorOnScreen() && focused)
            {
                frame.Pointer.Clicks.AddRange(_clicks);
            }
        }

        var state = new DeviceState { ScreenWidth = w, ScreenHeight = h, GamepadAvailable = pad };
        if (pad)
        {
            state.LeftStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.RightStick = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }

        _keyFingers.Update(frame, Settings.Bindings, Raylib.GetFrameTime(), SyntheticFingers.AimStick(state));
        _fingers.Update(state, frame.Touches, frame.Paused);
        SyntheticFingers.SetAxes(state, frame.Axes);
    }

    /// <summary>Every pad button as its key; the analogue triggers count as held past half way.</summary>
    private void PadButtons(InputFrame frame, bool pad)
    {
        for (int j = 0; j < s_padMap.Length && pad; j++)
        {
            (GamepadButton button, Key key) = s_padMap[j];
            int i = (int)key;
            frame.KeysHeld[i] |= Raylib.IsGamepadButtonDown(0, button);
            frame.KeysDown[i] |= Raylib.IsGamepadButtonPressed(0, button);
            frame.KeysUp[i] |= Raylib.IsGamepadButtonReleased(0, button);
        }

        // Triggers rest at -1 and read +1 fully pulled.
        Trigger(frame, Key.PadLeftTrigger, pad && Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0f, ref _leftTrigger);
        Trigger(frame, Key.PadRightTrigger, pad && Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f, ref _rightTrigger);
    }

    private static void Trigger(InputFrame frame, Key key, bool held, ref bool was)
    {
        int i = (int)key;
        frame.KeysHeld[i] |= held;
        frame.KeysDown[i] |= held && !was;
        frame.KeysUp[i] |= !held && was;
        was = held;
    }

    // The digital triggers (RightTrigger2) read as the analogue ones on pads that have both.
    private static readonly (GamepadButton Button, Key Key)[] s_padMap =
    [
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftFaceUp, Key.PadUp),
        (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft),
        (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger),
        (GamepadButton.RightTrigger2, Key.PadRightTrigger),
        (GamepadButton.LeftThumb, Key.PadLeftStick),
        (GamepadButton.RightThumb, Key.PadRightStick),
    ];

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
