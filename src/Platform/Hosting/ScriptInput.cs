using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>
/// Input from a script file: a list of <c>{ "frame": 30, "touches": [...], "keysDown": [...], "keysUp": [...],
/// "axes": {...} }</c>. A finger held without an entry in a frame reports Stationary at its last position;
/// keys stay held from keysDown to keysUp; an axis keeps its value until a later entry sets it. A recording
/// (<see cref="InputRecorder"/>) starts with a header entry and gives each frame whole: its time, every touch,
/// every axis, so nothing is carried over from the frame before. A recording in its writer's layout is read a
/// line at a time as it plays (<see cref="RecordingReader"/>); a fault in a line found then is thrown as a
/// content exception when the replay reaches it.
/// </summary>
public sealed class ScriptInput : IInputSource, IDisposable
{
    /// <summary>Scripts may be long recordings: an hour of play is 10 to 20 MB.</summary>
    public const long MaxScriptBytes = 256L * 1024 * 1024;

    /// <summary>More entries for one frame than any script needs are refused before the script is read whole.</summary>
    public const int MaxEntriesPerFrame = 100;

    /// <summary>Ten fingers and the devices' own are far fewer; more touches in one frame are refused the same way.</summary>
    public const int MaxTouchesPerFrame = 100;

    private readonly Dictionary<int, ScriptFrame> _frames = new();
    private readonly Dictionary<int, HeldFinger> _heldFingers = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly bool[] _heldKeys = new bool[InputFrame.KeyCount];
    private readonly KeyFingers _keyFingers = new();
    private readonly PlayerSettings _defaults = new();
    private ScriptPointer? _pointer;
    private readonly RecordingReader? _stream;
    private ScriptFrame? _streamed;
    private int _streamedFrame;
    private int _frame;

    public ScriptInput(int screenWidth, int screenHeight, IEnumerable<ScriptFrame>? frames = null)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        if (frames == null)
        {
            return;
        }

        // Frames whose entry is a merged copy of their own, which later entries of that frame extend in place.
        var merged = new HashSet<int>();
        foreach (ScriptFrame f in frames)
        {
            if (f.Recording is { } header)
            {
                Recording = header;
                Settings = header.Settings;
                (ScreenWidth, ScreenHeight) = (header.Screen.Width, header.Screen.Height);
                continue;
            }

            if (f.Frame == 0)
            {
                // A hand-written script's header: only its settings, never played.
                Settings = f.Settings;
                continue;
            }

            if (!_frames.TryGetValue(f.Frame, out ScriptFrame? earlier))
            {
                _frames[f.Frame] = f;
            }
            else
            {
                if (merged.Add(f.Frame))
                {
                    earlier = Copy(earlier);
                    _frames[f.Frame] = earlier;
                }

                MergeInto(earlier, f);
            }

            LastFrame = Math.Max(LastFrame, f.Frame);
        }
    }

    private ScriptInput(RecordingReader stream, ScriptRecording header)
    {
        _stream = stream;
        Recording = header;
        Settings = header.Settings;
        (ScreenWidth, ScreenHeight) = (header.Screen.Width, header.Screen.Height);
        LastFrame = stream.Frames;
        CutShort = stream.CutShort;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The header of a recorded session (seed, scene, screen, best points); null for a hand-written script.</summary>
    public ScriptRecording? Recording { get; }

    /// <summary>
    /// The settings the script plays with (a recording's, or a hand-written script's header; null for the defaults).
    /// The boot then hands it the run's live settings, whose bindings turn a hand-written script's keys into fingers.
    /// </summary>
    public PlayerSettings? Settings { get; set; }

    /// <summary>The last frame the script has an entry for (0 for none): a recording's length.</summary>
    public int LastFrame { get; }

    /// <summary>A recording whose writer never finished (the game was killed): read up to its last whole frame.</summary>
    public bool CutShort { get; private set; }

    /// <summary>The time of the frame the next poll reads: the script's where it gives one, else <paramref name="otherwise"/>.</summary>
    public float NextFrameTime(float otherwise) => Upcoming is { } entry && !float.IsNaN(entry.Dt) ? entry.Dt : otherwise;

    /// <summary>
    /// Reads a script file (any path: it is the player's, not content); throws a content exception listing every
    /// fault. A recording is opened, its header read and its lines counted; a hand-written script is read whole.
    /// </summary>
    public static ScriptInput Load(string path, int screenWidth, int screenHeight)
    {
        var record = new SettingsRecord(path, System.IO.Path.GetFullPath(path));
        FileStream? file = ContentFile.Open(record, MaxScriptBytes);
        ReadOnlySpan<byte> start = InputRecorder.Start;
        Span<byte> head = stackalloc byte[start.Length];
        int headLength = 0;
        try
        {
            for (int n; file != null && headLength < head.Length && (n = file.Read(head[headLength..])) > 0;)
            {
                headLength += n;
            }
        }
        catch (IOException e)
        {
            record.Error("$", "a readable file", JsonText.OneLine(e.Message));
        }

        if (file != null && record.Errors.Count == 0 && head.SequenceEqual(start))
        {
            file.Position = 0;
            (RecordingReader Reader, ScriptFrame Header)? opened = RecordingReader.Open(record, file, MaxScriptBytes);
            ContentFile.ThrowIfFaulty(record);
            var input = new ScriptInput(opened!.Value.Reader, opened.Value.Header.Recording!);

            // The first frame is read now, so a fault in it is one of loading, as the header's is.
            _ = input.Upcoming;
            return input;
        }

        byte[]? bytes;
        using (file)
        {
            bytes = file == null || record.Errors.Count > 0 ? null : ContentFile.ReadRest(record, file, MaxScriptBytes, head[..headLength]);
        }

        List<ScriptFrame>? frames = bytes == null ? null : ContentFile.Read<List<ScriptFrame>>(record, bytes, json => WithinSizes(record, json));
        if (frames != null)
        {
            bool recording = frames is [{ Recording: not null }, ..];
            for (int i = 0; i < frames.Count; i++)
            {
                CheckEntry(record, frames[i], i, recording);
            }
        }

        ContentFile.ThrowIfFaulty(record);
        frames ??= [];
        for (int i = 0; i < frames.Count; i++)
        {
            Place(frames[i], path, i);
        }

        return new ScriptInput(screenWidth, screenHeight, frames);
    }

    /// <summary>
    /// Edits, editor actions and editor commands are for frames the run plays: one scheduled past its last frame
    /// (<paramref name="frames"/>, null for a run without an end) would never be made. Throws a content exception
    /// listing each. A recording's lines past the end are never read, so only the read ones are checked.
    /// </summary>
    public void CheckScheduled(int? frames)
    {
        if (frames is not int last)
        {
            return;
        }

        List<ContentError>? faults = null;
        foreach (ScriptFrame entry in _frames.Values)
        {
            if (entry.Frame <= last)
            {
                continue;
            }

            foreach (ScriptEdit edit in entry.Edits ?? [])
            {
                (faults ??= []).Add(Late(edit.File, edit.Path, "an edit", entry.Frame, last));
            }

            foreach (ScriptAction action in entry.Actions ?? [])
            {
                (faults ??= []).Add(Late(action.File, action.Path, "an editor action", entry.Frame, last));
            }

            foreach (ScriptOp op in entry.Ops ?? [])
            {
                (faults ??= []).Add(Late(op.File, op.Path, "an editor command", entry.Frame, last));
            }
        }

        if (faults != null)
        {
            faults.Sort((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
            throw new ContentException(faults);
        }
    }

    private static ContentError Late(string file, string path, string what, int frame, int last) =>
        new(file, path, string.Create(CultureInfo.InvariantCulture, $"{what} in frames 1 to {last}, the run's last (--frames)"), string.Create(CultureInfo.InvariantCulture, $"one in frame {frame}"));

    public void Dispose() => _stream?.Dispose();

    /// <summary>
    /// What the record reader cannot tell by types alone: frame numbers (1 or more in a hand-written script; in a
    /// recording the header's 0, then each entry's number its place), frame times, screen sizes, where a header may stand.
    /// </summary>
    internal static void CheckEntry(FileRecord record, ScriptFrame f, int i, bool recording)
    {
        string at = JsonText.Index("$", i);
        if (f.Recording != null && (i != 0 || f.Frame != 0))
        {
            record.Error($"{at}.recording", "a recording's header only in the first entry, with frame 0", i != 0 ? $"one in entry {i}" : $"frame {f.Frame}");
        }
        else if (f.Settings != null && (i != 0 || f.Frame != 0 || recording))
        {
            string found = recording ? "settings in a recording's line (its header's recording holds them)" : i != 0 ? $"settings in entry {i}" : $"frame {f.Frame}";
            record.Error($"{at}.settings", "settings only in the first entry, with frame 0", found);
        }
        else if (!recording && i == 0 && f.Frame == 0 && f.Settings != null)
        {
            // The settings entry: checked, never played.
        }
        else if (recording && f.Frame != i)
        {
            string expected = i == 0 ? "0, the header's" : string.Create(CultureInfo.InvariantCulture, $"{i}: a recording's frames rise by 1 from its header's 0");
            record.Error($"{at}.frame", $"frame {expected}", f.Frame.ToString(CultureInfo.InvariantCulture));
        }
        else if (!recording && f.Frame < 1)
        {
            record.Error($"{at}.frame", "a frame number of 1 or more (the first frame is 1)", f.Frame.ToString(CultureInfo.InvariantCulture));
        }

        if (!float.IsNaN(f.Dt) && f.Dt is < 0f or > 1f)
        {
            record.Error($"{at}.dt", "a frame time of 0 to 1 seconds", JsonText.Number(f.Dt));
        }

        CheckScreen(record, f.Screen, $"{at}.screen");
        CheckScreen(record, f.Recording?.Screen, $"{at}.recording.screen");
    }

    /// <summary>Where an entry's edits and actions stand, for their fault lines: the script file and "$[3].edits[0]".</summary>
    internal static void Place(ScriptFrame entry, string file, int index)
    {
        for (int j = 0; j < (entry.Edits?.Count ?? 0); j++)
        {
            (entry.Edits![j].File, entry.Edits![j].Path) = (file, $"$[{index}].edits[{j}]");
        }

        for (int j = 0; j < (entry.Actions?.Count ?? 0); j++)
        {
            (entry.Actions![j].File, entry.Actions![j].Path) = (file, $"$[{index}].actions[{j}]");
        }

        for (int j = 0; j < (entry.Ops?.Count ?? 0); j++)
        {
            (entry.Ops![j].File, entry.Ops![j].Path) = (file, $"$[{index}].ops[{j}]");
        }
    }

    /// <summary>
    /// Counts each frame's entries and touches from the JSON itself, so a script of far too many for one frame is
    /// refused at the cost of a glance, one line per such frame.
    /// </summary>
    private static bool WithinSizes(SettingsRecord record, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            return true;
        }

        var perFrame = new Dictionary<long, (int Entries, int Touches)>();
        var refused = new HashSet<long>();
        int i = 0;
        foreach (JsonElement entry in json.EnumerateArray())
        {
            int at = i++;
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("frame", out JsonElement frameElement)
                || frameElement.ValueKind != JsonValueKind.Number
                || !frameElement.TryGetInt64(out long frame))
            {
                continue;
            }

            int touches = entry.TryGetProperty("touches", out JsonElement t) && t.ValueKind == JsonValueKind.Array ? t.GetArrayLength() : 0;
            (int entries, int touchesSoFar) = perFrame.GetValueOrDefault(frame);
            (entries, touches) = (entries + 1, touchesSoFar + touches);
            perFrame[frame] = (entries, touches);
            if (refused.Contains(frame))
            {
                continue;
            }

            if (entries > MaxEntriesPerFrame)
            {
                record.Error($"$[{at}].frame", $"at most {MaxEntriesPerFrame} entries for one frame", $"entry {entries} for frame {frame}");
                refused.Add(frame);
            }
            else if (touches > MaxTouchesPerFrame)
            {
                record.Error($"$[{at}].touches", $"at most {MaxTouchesPerFrame} touches in one frame", $"{touches} in frame {frame}");
                refused.Add(frame);
            }
        }

        return refused.Count == 0;
    }

    private static void CheckScreen(FileRecord record, ScriptScreen? screen, string at)
    {
        if (screen != null && (screen.Width is < 1 or > ScriptScreen.MaxSide || screen.Height is < 1 or > ScriptScreen.MaxSide))
        {
            record.Error(at, $"a width and height of 1 to {ScriptScreen.MaxSide} pixels", $"{screen.Width}x{screen.Height}");
        }
    }

    /// <summary>An entry of its own to merge into, so the file's entries stay as they were read.</summary>
    private static ScriptFrame Copy(ScriptFrame f) => new()
    {
        Frame = f.Frame,
        Touches = Copy(f.Touches),
        KeysDown = Copy(f.KeysDown),
        KeysUp = Copy(f.KeysUp),
        Axes = f.Axes == null ? null : new Dictionary<string, float>(f.Axes, StringComparer.Ordinal),
        KeysHeld = f.KeysHeld,
        Pointer = f.Pointer,
        Edits = Copy(f.Edits),
        Actions = Copy(f.Actions),
        Ops = Copy(f.Ops),
        Dt = f.Dt,
        Screen = f.Screen,
    };

    private static List<T>? Copy<T>(List<T>? list) => list == null ? null : new List<T>(list);

    /// <summary>
    /// Two entries for one frame both count, in file order: touches and keys of both, the later axis values, time,
    /// screen and held keys. Appended in place, so many entries for one frame cost their number and no more.
    /// </summary>
    private static void MergeInto(ScriptFrame into, ScriptFrame next)
    {
        if (next.Axes != null)
        {
            into.Axes ??= new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, float> axis in next.Axes)
            {
                into.Axes[axis.Key] = axis.Value;
            }
        }

        into.Touches = Append(into.Touches, next.Touches);
        into.KeysDown = Append(into.KeysDown, next.KeysDown);
        into.KeysUp = Append(into.KeysUp, next.KeysUp);
        into.KeysHeld = next.KeysHeld ?? into.KeysHeld;
        into.Edits = Append(into.Edits, next.Edits);
        into.Actions = Append(into.Actions, next.Actions);
        into.Ops = Append(into.Ops, next.Ops);
        into.Dt = float.IsNaN(next.Dt) ? into.Dt : next.Dt;
        into.Screen = next.Screen ?? into.Screen;
        into.Pointer = next.Pointer ?? into.Pointer;
    }

    private static List<T>? Append<T>(List<T>? owned, List<T>? more)
    {
        if (more == null)
        {
            return owned;
        }

        if (owned == null)
        {
            return new List<T>(more);
        }

        owned.AddRange(more);
        return owned;
    }

    /// <summary>The scripted entry of the frame the next poll reads (1 for the first), merged; null when the script has none.</summary>
    public ScriptFrame? Upcoming => Entry(_frame + 1);

    public void Poll(InputFrame frame)
    {
        _frame++;
        ScriptFrame? entry = Entry(_frame);
        if (entry?.Screen is { } screen)
        {
            (ScreenWidth, ScreenHeight) = (screen.Width, screen.Height);
        }

        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        bool whole = Recording != null;
        if (entry?.Touches != null)
        {
            foreach (ScriptTouch t in entry.Touches)
            {
                var position = new Vector2(t.X, t.Y);
                frame.Touches.Add(new Touch(t.Id, position, t.Phase));
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _heldFingers.Remove(t.Id);
                }
                else
                {
                    _heldFingers[t.Id] = new HeldFinger(position, _frame);
                }
            }
        }

        foreach (KeyValuePair<int, HeldFinger> held in _heldFingers)
        {
            // A finger this frame's entry gave is there already; the others stay where they were.
            if (!whole && held.Value.Frame != _frame)
            {
                frame.Touches.Add(new Touch(held.Key, held.Value.Position, TouchPhase.Stationary));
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

        if (entry?.KeysHeld != null)
        {
            Array.Clear(_heldKeys);
            foreach (Key key in entry.KeysHeld)
            {
                _heldKeys[(int)key] = true;
            }
        }

        Array.Copy(_heldKeys, frame.KeysHeld, _heldKeys.Length);

        if (whole)
        {
            _axes.Clear();
        }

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

        // A hand-written script's pointer stays where it was last given; a recording gives it every frame it was there.
        _pointer = whole ? entry?.Pointer : entry?.Pointer ?? _pointer;
        if (_pointer != null)
        {
            frame.Pointer.Set(new Vector2(_pointer.X, _pointer.Y), _pointer.Down);
            if (entry?.Pointer?.Clicks is { } clicks)
            {
                frame.Pointer.Clicks.AddRange(clicks);
            }
        }

        // A recording holds the fingers the keys made; a hand-written script's keys make them here, as the window's do.
        if (!whole)
        {
            float dt = Engine.Current?.Context.Time.UnscaledDeltaTime ?? 0f;
            _keyFingers.Update(frame, (Settings ?? _defaults).Bindings, dt);
        }
    }

    /// <summary>The entry of a frame: a hand-written script's merged one, or a recording's line read when first asked for.</summary>
    private ScriptFrame? Entry(int frame)
    {
        if (_stream == null)
        {
            return _frames.TryGetValue(frame, out ScriptFrame? entry) ? entry : null;
        }

        if (frame > _streamedFrame && frame <= LastFrame)
        {
            _streamed = _stream.Next(frame);
            _streamedFrame = frame;
        }

        return frame == _streamedFrame ? _streamed : null;
    }

    /// <summary>Where a finger is held and the frame whose entry last gave it.</summary>
    private readonly record struct HeldFinger(Vector2 Position, int Frame);
}
