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

/// <summary>This frame's input, read by the game.</summary>
public static class Input
{
    private static readonly InputFrame s_frame = new();

    public static IReadOnlyList<Touch> Touches => s_frame.Touches;

    public static int TouchCount => s_frame.Touches.Count;

    public static Touch GetTouch(int index) => s_frame.Touches[index];

    public static bool GetKey(Key key) => s_frame.KeysHeld[(int)key];

    public static bool GetKeyDown(Key key) => s_frame.KeysDown[(int)key];

    public static bool GetKeyUp(Key key) => s_frame.KeysUp[(int)key];

    /// <summary>A named axis ("Horizontal", "Vertical", "Aim") in -1..1, from the host or from the axis bindings.</summary>
    public static float GetAxis(string name) =>
        s_frame.Axes.TryGetValue(name, out float value) ? value : InputAxes.Value(name);

    /// <summary>Whether the finger is over a UI element that takes pointer hits.</summary>
    public static bool IsPointerOverUI(int fingerId) => UI.EventSystem.IsFingerOverUI(fingerId);

    internal static InputFrame Frame => s_frame;

    internal static void BeginFrame(IInputSource? source)
    {
        s_frame.Clear();
        s_frame.ScreenWidth = Screen.Width;
        s_frame.ScreenHeight = Screen.Height;
        source?.Poll(s_frame);
        Screen.Width = s_frame.ScreenWidth;
        Screen.Height = s_frame.ScreenHeight;
        InputAxes.Tick(s_frame, Time.UnscaledDeltaTime);
    }

    /// <summary>Screen size for creation steps that read it before the first frame's input arrives.</summary>
    public static void SetScreenBeforeFirstFrame(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>For tests: forget held keys and axis values.</summary>
    internal static void ResetForTests()
    {
        s_frame.Clear();
        InputAxes.Reset();
    }
}

public static class Screen
{
    public static int Width { get; internal set; } = 1920;

    public static int Height { get; internal set; } = 1080;
}
