using Velmora.Platform;

namespace Velmora.Tests.Game;

/// <summary>Hands the engine the touches queued for the next frame, a screen size and axis values.</summary>
internal sealed class FakeInput : IInputSource
{
    public int Width { get; set; } = 2000;

    public int Height { get; set; } = 1000;

    /// <summary>This frame's touches; cleared once handed over.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Axis values, kept from frame to frame until changed.</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = Width;
        frame.ScreenHeight = Height;
        for (int i = 0; i < Touches.Count; i++)
        {
            frame.Touches.Add(Touches[i]);
        }

        foreach (KeyValuePair<string, float> axis in Axes)
        {
            frame.Axes[axis.Key] = axis.Value;
        }

        Touches.Clear();
    }
}
