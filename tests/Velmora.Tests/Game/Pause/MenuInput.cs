using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Game.Pause;

/// <summary>Keys pressed for one frame (released the next), touches and held axis values, at 1920x1080.</summary>
internal sealed class MenuInput : IInputSource
{
    private readonly List<Key> _pressed = new();
    private readonly List<Key> _held = new();
    private readonly List<Key> _releasing = new();

    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _touchesNext = new();
    private readonly List<Key> _wasHeld = new();

    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys going down in the next frame and up in the one after.</summary>
    public void Press(params Key[] keys) => _pressed.AddRange(keys);

    /// <summary>Keys going down in the next frame and held until <see cref="Release"/>.</summary>
    public void Hold(Key key) => _held.Add(key);

    public void Release(Key key)
    {
        _held.Remove(key);
        _releasing.Add(key);
    }

    /// <summary>A finger down and up at a screen point (pixels from the bottom-left), over two frames.</summary>
    public void ClickAt(Vector2 point, int finger = 7)
    {
        _touches.Add(new Touch(finger, point, TouchPhase.Began));
        _touchesNext.Add(new Touch(finger, point, TouchPhase.Ended));
    }

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = 1920;
        frame.ScreenHeight = 1080;
        foreach (Key key in _releasing)
        {
            frame.KeysUp[(int)key] = true;
        }

        _releasing.Clear();
        foreach (Key key in _pressed)
        {
            frame.KeysDown[(int)key] = frame.KeysHeld[(int)key] = true;
            _releasing.Add(key);
        }

        _pressed.Clear();
        foreach (Key key in _held)
        {
            frame.KeysHeld[(int)key] = true;
            frame.KeysDown[(int)key] = !_wasHeld.Contains(key);
        }

        _wasHeld.Clear();
        _wasHeld.AddRange(_held);
        frame.Touches.AddRange(_touches);
        _touches.Clear();
        _touches.AddRange(_touchesNext);
        _touchesNext.Clear();
        foreach (KeyValuePair<string, float> axis in Axes)
        {
            frame.Axes[axis.Key] = axis.Value;
        }
    }
}
