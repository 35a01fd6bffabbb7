using System.Numerics;

namespace Velmora.Platform;

/// <summary>What a host hands the engine at the start of each frame: the whole input state, filled anew.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new();

    public bool[] KeysHeld { get; } = new bool[KeyCount];

    public bool[] KeysDown { get; } = new bool[KeyCount];

    public bool[] KeysUp { get; } = new bool[KeyCount];

    /// <summary>Axis values a host or script sets directly; they win over key bindings.</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>The mouse as it is, where the game makes its fingers (the window and scripts that give one); none for a recording's old fingers.</summary>
    public PointerFrame Pointer { get; } = new();

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Whether the engine runs this frame paused, set before the host fills it: the fingers keys and sticks make hold still then.</summary>
    public bool Paused { get; set; }

    internal static int KeyCount { get; } = Enum.GetValues<Key>().Length;

    public void Clear()
    {
        Touches.Clear();
        Array.Clear(KeysHeld);
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Axes.Clear();
        Pointer.Clear();
    }
}

/// <summary>The pointer of one frame: where it is, whether its left button is down, and each press and release.</summary>
public sealed class PointerFrame
{
    /// <summary>Whether there is a pointer this frame at all; without one the pointer's finger lifts.</summary>
    public bool Present { get; set; }

    /// <summary>Pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The left button as the frame ends.</summary>
    public bool Down { get; set; }

    /// <summary>The left button's presses (true) and releases (false) this frame, in order, where they are known one by one.</summary>
    public List<bool> Clicks { get; } = new(4);

    public void Set(Vector2 position, bool down)
    {
        Present = true;
        Position = position;
        Down = down;
    }

    public void Clear()
    {
        Present = false;
        Position = Vector2.Zero;
        Down = false;
        Clicks.Clear();
    }
}
