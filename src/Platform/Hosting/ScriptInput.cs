using System.Numerics;
using System.Text.Json;

namespace Velmora.Platform.Hosting;

/// <summary>
/// Input from a script file: a list of <c>{ "frame": 30, "touches": [...], "keysDown": [...], "keysUp": [...],
/// "axes": {...} }</c>. A finger held without an entry in a frame reports Stationary at its last position;
/// keys stay held from keysDown to keysUp; an axis keeps its value until a later entry sets it.
/// </summary>
public sealed class ScriptInput : IInputSource
{
    private readonly Dictionary<int, ScriptFrame> _frames = new();
    private readonly Dictionary<int, Vector2> _heldFingers = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<int> _scratchIds = new();
    private readonly bool[] _heldKeys = new bool[InputFrame.KeyCount];
    private int _frame;

    public ScriptInput(int screenWidth, int screenHeight, IEnumerable<ScriptFrame>? frames = null)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        if (frames != null)
        {
            foreach (ScriptFrame f in frames)
            {
                _frames[f.Frame] = f;
            }
        }
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Reads a script file; a bad file gives one clear line in the exception.</summary>
    public static ScriptInput Load(string path, int screenWidth, int screenHeight)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new Content.ContentException([new Content.ContentError(path, "$", "a readable input script", e.Message)]);
        }

        try
        {
            List<ScriptFrame>? frames = JsonSerializer.Deserialize(json, ScriptJsonContext.Default.ListScriptFrame);
            return new ScriptInput(screenWidth, screenHeight, frames ?? []);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : e.Path ?? "$";
            throw new Content.ContentException([new Content.ContentError(path, where, "an input script entry", e.Message.Split('.')[0])]);
        }
    }

    public void Poll(InputFrame frame)
    {
        _frame++;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;

        _frames.TryGetValue(_frame, out ScriptFrame? entry);
        _scratchIds.Clear();
        if (entry?.Touches != null)
        {
            foreach (ScriptTouch t in entry.Touches)
            {
                var position = new Vector2(t.X, t.Y);
                frame.Touches.Add(new Touch(t.Id, position, t.Phase));
                _scratchIds.Add(t.Id);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _heldFingers.Remove(t.Id);
                }
                else
                {
                    _heldFingers[t.Id] = position;
                }
            }
        }

        foreach (KeyValuePair<int, Vector2> held in _heldFingers)
        {
            if (!_scratchIds.Contains(held.Key))
            {
                frame.Touches.Add(new Touch(held.Key, held.Value, TouchPhase.Stationary));
            }
        }

        if (entry?.KeysDown != null)
        {
            foreach (Key key in entry.KeysDown)
            {
                frame.KeysDown[(int)key] = true;
                _heldKeys[(int)key] = true;
            }
        }

        if (entry?.KeysUp != null)
        {
            foreach (Key key in entry.KeysUp)
            {
                frame.KeysUp[(int)key] = true;
                _heldKeys[(int)key] = false;
            }
        }

        Array.Copy(_heldKeys, frame.KeysHeld, _heldKeys.Length);

        if (entry?.Axes != null)
        {
            foreach (KeyValuePair<string, float> axis in entry.Axes)
            {
                _axes[axis.Key] = axis.Value;
            }
        }

        foreach (KeyValuePair<string, float> axis in _axes)
        {
            frame.Axes[axis.Key] = axis.Value;
        }
    }
}

public sealed class ScriptFrame
{
    public int Frame { get; set; }

    public List<ScriptTouch>? Touches { get; set; }

    public List<Key>? KeysDown { get; set; }

    public List<Key>? KeysUp { get; set; }

    public Dictionary<string, float>? Axes { get; set; }
}

public sealed class ScriptTouch
{
    public int Id { get; set; }

    public TouchPhase Phase { get; set; }

    public float X { get; set; }

    public float Y { get; set; }
}
