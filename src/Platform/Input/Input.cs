using System.ComponentModel;
using System.Numerics;

namespace Velmora.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in this frame: id, position in pixels from the bottom-left corner, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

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
}

/// <summary>What a host hands the engine at the start of each frame: the whole input state, filled anew.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new();

    public bool[] KeysHeld { get; } = new bool[KeyCount];

    public bool[] KeysDown { get; } = new bool[KeyCount];

    public bool[] KeysUp { get; } = new bool[KeyCount];

    /// <summary>Axis values a host or script sets directly; they win over key bindings.</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    internal static int KeyCount { get; } = Enum.GetValues<Key>().Length;

    public void Clear()
    {
        Touches.Clear();
        Array.Clear(KeysHeld);
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Axes.Clear();
    }
}

/// <summary>A host's devices or a script: fills the frame's input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>One engine's input: this frame's snapshot, the screen size and the key-driven axes.</summary>
public sealed class InputState
{
    public InputFrame Frame { get; } = new();

    public InputAxes Axes { get; } = new(InputAxes.Defaults());

    public int ScreenWidth { get; private set; } = 1920;

    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>
    /// Keeps the frame's touches from the game (the UI still sees them): a finger the game saw down gets one
    /// <see cref="TouchPhase.Canceled"/>, then nothing reaches it until the flag is cleared. A level load clears it.
    /// </summary>
    public bool TouchesWithheld { get; set; }

    /// <summary>The touches the game sees: the frame's, or none while withheld.</summary>
    internal IReadOnlyList<Touch> GameTouches => TouchesWithheld ? _withheld : Frame.Touches;

    // What the game was last shown as down, so withholding can lift each of those fingers once, in the order
    // they came down; with each finger's place in that list, so a frame of many fingers costs their number.
    private readonly List<Touch> _gameDown = new(8);
    private readonly Dictionary<int, int> _gameDownAt = new(8);
    private readonly List<Touch> _withheld = new(8);

    // The frame's first touch of each finger, indexed only when a frame has more fingers than a scan is worth.
    private const int ScannedTouches = 16;
    private readonly Dictionary<int, int> _firstTouchAt = new();
    private bool _firstTouchIndexed;

    /// <summary>Screen size for creation steps that read it before the first frame's input arrives.</summary>
    public void SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>The frame's snapshot: cleared, filled by the source, axes moved by the held keys.</summary>
    internal void Snapshot(IInputSource? source, float unscaledDt)
    {
        Frame.Clear();
        Frame.ScreenWidth = ScreenWidth;
        Frame.ScreenHeight = ScreenHeight;
        source?.Poll(Frame);
        ScreenWidth = Frame.ScreenWidth;
        ScreenHeight = Frame.ScreenHeight;
        Axes.Tick(Frame, unscaledDt);
        _firstTouchIndexed = false;
        TrackGameTouches();
    }

    /// <summary>The frame's first touch of the finger, withheld or not.</summary>
    internal bool TryGetTouch(int fingerId, out Touch touch)
    {
        List<Touch> touches = Frame.Touches;
        if (touches.Count <= ScannedTouches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                if (touches[i].FingerId == fingerId)
                {
                    touch = touches[i];
                    return true;
                }
            }

            touch = default;
            return false;
        }

        if (!_firstTouchIndexed)
        {
            _firstTouchAt.Clear();
            for (int i = 0; i < touches.Count; i++)
            {
                _firstTouchAt.TryAdd(touches[i].FingerId, i);
            }

            _firstTouchIndexed = true;
        }

        bool found = _firstTouchAt.TryGetValue(fingerId, out int at);
        touch = found ? touches[at] : default;
        return found;
    }

    private void TrackGameTouches()
    {
        if (TouchesWithheld)
        {
            _withheld.Clear();
            for (int i = 0; i < _gameDown.Count; i++)
            {
                _withheld.Add(_gameDown[i] with { Phase = TouchPhase.Canceled });
            }

            _gameDown.Clear();
            _gameDownAt.Clear();
            return;
        }

        // A lifted finger leaves a gap (a Canceled touch, which is never kept as down), closed once at the end.
        bool gaps = false;
        List<Touch> touches = Frame.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            bool down = _gameDownAt.TryGetValue(touch.FingerId, out int at);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (down)
                {
                    _gameDown[at] = touch with { Phase = TouchPhase.Canceled };
                    _gameDownAt.Remove(touch.FingerId);
                    gaps = true;
                }
            }
            else if (down)
            {
                _gameDown[at] = touch;
            }
            else
            {
                _gameDownAt[touch.FingerId] = _gameDown.Count;
                _gameDown.Add(touch);
            }
        }

        if (gaps)
        {
            CloseGaps();
        }
    }

    private void CloseGaps()
    {
        int kept = 0;
        for (int i = 0; i < _gameDown.Count; i++)
        {
            Touch touch = _gameDown[i];
            if (touch.Phase == TouchPhase.Canceled)
            {
                continue;
            }

            if (kept != i)
            {
                _gameDown[kept] = touch;
                _gameDownAt[touch.FingerId] = kept;
            }

            kept++;
        }

        _gameDown.RemoveRange(kept, _gameDown.Count - kept);
    }
}

/// <summary>This frame's input of the running engine, read by the game.</summary>
public static class Input
{
    private static InputFrame Frame => Engine.Running.Input.Frame;

    /// <summary>The touches the game sees this frame (none while <see cref="TouchesWithheld"/>).</summary>
    public static IReadOnlyList<Touch> Touches => Engine.Running.Input.GameTouches;

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>Every touch of the frame, withheld or not: the UI's own.</summary>
    internal static IReadOnlyList<Touch> AllTouches => Frame.Touches;

    /// <summary>Keeps touches from the game while set; the UI still gets them (a window's button can be pressed).</summary>
    public static bool TouchesWithheld
    {
        get => Engine.Running.Input.TouchesWithheld;
        set => Engine.Running.Input.TouchesWithheld = value;
    }

    public static bool GetKey(Key key) => Frame.KeysHeld[(int)key];

    public static bool GetKeyDown(Key key) => Frame.KeysDown[(int)key];

    public static bool GetKeyUp(Key key) => Frame.KeysUp[(int)key];

    /// <summary>A named axis ("Horizontal", "Vertical", "Aim") in -1..1, from the host or from the axis bindings.</summary>
    public static float GetAxis(string name)
    {
        InputState state = Engine.Running.Input;
        return state.Frame.Axes.TryGetValue(name, out float value) ? value : state.Axes.Value(name);
    }

    /// <summary>Whether the finger is over a UI element that takes pointer hits.</summary>
    public static bool IsPointerOverUI(int fingerId) => UI.EventSystem.IsFingerOverUI(fingerId);
}

/// <summary>The running engine's screen, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Running.Input.ScreenWidth;

    public static int Height => Engine.Running.Input.ScreenHeight;
}
