using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

/// <summary>An engine with a screen of a chosen size, a canvas, and touches handed in frame by frame.</summary>
internal sealed class UiTestScene : IInputSource
{
    private readonly List<Touch> _next = new();
    private Key _nextKey;

    public UiTestScene(int width = 1920, int height = 1080)
    {
        Width = width;
        Height = height;
        Engine = new Engine(this);
        Engine.Frame(0.02f);
        CanvasObject = GameObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Engine.Scene.Add(CanvasObject);
    }

    public Engine Engine { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public int Width { get; set; }

    public int Height { get; set; }

    public static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    /// <summary>A UI object under <paramref name="parent"/> (the canvas when null) with the given layout.</summary>
    public GameObject AddRect(
        string name,
        Vector2 size,
        Vector2 anchoredPosition = default,
        Vector2? anchor = null,
        Vector2? pivot = null,
        GameObject? parent = null)
    {
        var go = GameObject.CreateUI(name);
        RectTransform rt = Rt(go);
        rt.AnchorMin = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        Engine.Scene.Add(go, (parent ?? CanvasObject).Transform);
        return go;
    }

    public Image AddImage(string name, Vector2 size, Vector2 anchoredPosition = default, GameObject? parent = null) =>
        AddRect(name, size, anchoredPosition, parent: parent).AddComponent<Image>();

    /// <summary>Runs one frame with these touches (finger, x, y, phase).</summary>
    public void Frame(params Touch[] touches)
    {
        _next.Clear();
        _next.AddRange(touches);
        Engine.Frame(0.02f);
    }

    /// <summary>Runs one frame in which <paramref name="key"/> goes down.</summary>
    public void FrameWithKey(Key key)
    {
        _nextKey = key;
        Frame();
    }

    public static Touch Touch(int finger, float x, float y, TouchPhase phase) => new(finger, new Vector2(x, y), phase);

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = Width;
        frame.ScreenHeight = Height;
        frame.Touches.AddRange(_next);
        _next.Clear();
        frame.KeysDown[(int)_nextKey] = _nextKey != Key.None;
        frame.KeysHeld[(int)_nextKey] = _nextKey != Key.None;
        _nextKey = Key.None;
    }
}
