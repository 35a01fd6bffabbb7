using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Content;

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
                _frames[f.Frame] = _frames.TryGetValue(f.Frame, out ScriptFrame? earlier) ? Merge(earlier, f) : f;
            }
        }
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Reads a script file (any path: it is the player's, not content); throws a content exception listing every fault.</summary>
    public static ScriptInput Load(string path, int screenWidth, int screenHeight)
    {
        var record = new SettingsRecord(path, System.IO.Path.GetFullPath(path));
        List<ScriptFrame>? frames = ContentFile.Read<List<ScriptFrame>>(record);
        ContentFile.ThrowIfFaulty(record);
        frames ??= [];
        for (int i = 0; i < frames.Count; i++)
        {
            for (int j = 0; j < (frames[i].Edits?.Count ?? 0); j++)
            {
                (frames[i].Edits![j].File, frames[i].Edits![j].Path) = (path, $"$[{i}].edits[{j}]");
            }

            for (int j = 0; j < (frames[i].Actions?.Count ?? 0); j++)
            {
                (frames[i].Actions![j].File, frames[i].Actions![j].Path) = (path, $"$[{i}].actions[{j}]");
            }
        }

        return new ScriptInput(screenWidth, screenHeight, frames);
    }

    /// <summary>Two entries for one frame both count, in file order: touches and keys of both, the later axis values.</summary>
    private static ScriptFrame Merge(ScriptFrame first, ScriptFrame second)
    {
        Dictionary<string, float>? axes = first.Axes;
        if (second.Axes != null)
        {
            axes = axes == null ? second.Axes : new Dictionary<string, float>(axes, StringComparer.Ordinal);
            foreach (KeyValuePair<string, float> axis in second.Axes)
            {
                axes[axis.Key] = axis.Value;
            }
        }

        return new ScriptFrame
        {
            Frame = first.Frame,
            Touches = Join(first.Touches, second.Touches),
            KeysDown = Join(first.KeysDown, second.KeysDown),
            KeysUp = Join(first.KeysUp, second.KeysUp),
            Axes = axes,
            Edits = Join(first.Edits, second.Edits),
            Actions = Join(first.Actions, second.Actions),
        };
    }

    private static List<T>? Join<T>(List<T>? first, List<T>? second)
    {
        if (first == null || second == null)
        {
            return first ?? second;
        }

        var joined = new List<T>(first);
        joined.AddRange(second);
        return joined;
    }

    /// <summary>The scripted entry of the frame the next poll reads (1 for the first), merged; null when the script has none.</summary>
    public ScriptFrame? Upcoming => _frames.TryGetValue(_frame + 1, out ScriptFrame? entry) ? entry : null;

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

/// <summary>What happens in one frame of a script.</summary>
[ContentRecord("an input script entry")]
public sealed class ScriptFrame
{
    [Authored("frame", Required = true)]
    public int Frame;

    [Authored("touches")]
    public List<ScriptTouch>? Touches;

    [Authored("keysDown")]
    public List<Key>? KeysDown;

    [Authored("keysUp")]
    public List<Key>? KeysUp;

    [Authored("axes")]
    public Dictionary<string, float>? Axes;

    /// <summary>Field edits as the authoring tool makes them, applied as the frame starts (authoring mode only).</summary>
    [Authored("edits")]
    public List<ScriptEdit>? Edits;

    /// <summary>Editor actions run as the frame starts, after the frame's edits (authoring mode only).</summary>
    [Authored("actions")]
    public List<ScriptAction>? Actions;
}

/// <summary>An edit of one authored field of a live component, the value in the content form.</summary>
[ContentRecord("a field edit")]
public sealed class ScriptEdit
{
    /// <summary>The object's path in the live scene: "Level" or "Level/Spawner".</summary>
    [Authored("object", Required = true)]
    public string Object = "";

    [Authored("component", Required = true)]
    public string Component = "";

    [Authored("field", Required = true)]
    public string Field = "";

    [Authored("value", Required = true)]
    public JsonElement Value;

    /// <summary>Where the entry sits, for fault lines: the script file and "$[3].edits[0]".</summary>
    public string File = "";

    public string Path = "";
}

/// <summary>An editor action of a live component, run by name.</summary>
[ContentRecord("an editor action")]
public sealed class ScriptAction
{
    [Authored("object", Required = true)]
    public string Object = "";

    [Authored("component", Required = true)]
    public string Component = "";

    [Authored("action", Required = true)]
    public string Action = "";

    public string File = "";

    public string Path = "";
}

/// <summary>A finger in a script frame, in pixels from the bottom-left corner.</summary>
[ContentRecord("a touch")]
public sealed class ScriptTouch
{
    [Authored("id", Required = true)]
    public int Id;

    [Authored("phase", Required = true)]
    public TouchPhase Phase;

    [Authored("x", Required = true)]
    public float X;

    [Authored("y", Required = true)]
    public float Y;
}
