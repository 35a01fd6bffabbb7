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
    }
}

/// <summary>This frame's input of the running engine, read by the game.</summary>
public static class Input
{
    private static InputFrame Frame => Engine.Running.Input.Frame;

    public static IReadOnlyList<Touch> Touches => Frame.Touches;

    public static int TouchCount => Frame.Touches.Count;

    public static Touch GetTouch(int index) => Frame.Touches[index];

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
