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
