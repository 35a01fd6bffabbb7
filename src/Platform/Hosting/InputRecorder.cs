using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>
/// Writes a session as it is played as an input script a replay reads back to the same frames: a header entry
/// (seed, scene, screen, the level's best points, the player's settings), then one line per frame with its time,
/// every touch, the pointer, the keys pressed and released and the axes the devices set. Lines go to the file as they are made and reach the system at least once a
/// second, so a game that crashes or is killed leaves all but its last moments; <see cref="ScriptInput"/>
/// reads such a file up to its last whole line.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    // The writer's own layout, which a cut-short file is recognised and mended by: "[", the header, then one
    // entry per line, each followed by a comma (the script reader allows the last one), and "]" at the end. A file without its "]"
    // was cut short: it replays up to its last line end.
    private static readonly byte[] s_start = "[\n{\"frame\":0,\"recording\":"u8.ToArray();
    private static readonly byte[] s_lineEnd = ",\n"u8.ToArray();
    private static readonly long s_flushInterval = Stopwatch.Frequency;
    private static readonly string[] s_keyNames = Enum.GetNames<Key>();
    private static readonly string[] s_phaseNames = Enum.GetNames<TouchPhase>();

    private readonly IInputSource _devices;
    private readonly FileStream _file;
    private readonly ArrayBufferWriter<byte> _line = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly bool[] _held = new bool[InputFrame.KeyCount];
    private int _width;
    private int _height;
    private int _frame;
    private long _lastFlush;
    private bool _closed;

    /// <summary>Creates (or replaces) the file and writes the header; throws the system's error when it cannot.</summary>
    public InputRecorder(string path, IInputSource devices, ScriptRecording header)
    {
        _devices = devices;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        _json = new Utf8JsonWriter(_line);
        (_width, _height) = (header.Screen.Width, header.Screen.Height);

        _file.Write(s_start);
        _json.WriteStartObject();
        _json.WriteNumber("seed", header.Seed);
        _json.WriteString("scene", header.Scene);
        _json.WritePropertyName("screen");
        WriteScreen(header.Screen.Width, header.Screen.Height);
        _json.WriteNumber("best", header.Best);
        if (header.Settings != null)
        {
            _json.WritePropertyName("settings");
            new ValueWriter(_json, SceneWriteMode.Authored).Write(header.Settings, typeof(PlayerSettings));
        }

        _json.WriteEndObject();
        _json.Flush();
        _file.Write(_line.WrittenSpan);
        _file.Write("}"u8);
        _file.Write(s_lineEnd);
        _file.Flush();
        _lastFlush = Stopwatch.GetTimestamp();
    }

    /// <summary>The time of the frame about to be polled; the boot loop sets it before each frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Reads the devices into the frame, then writes the frame as they left it.</summary>
    public void Poll(InputFrame frame)
    {
        _devices.Poll(frame);
        _frame++;
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteNumber("frame", _frame);
        WriteFloat("dt", FrameTime);
        if (frame.ScreenWidth != _width || frame.ScreenHeight != _height)
        {
            (_width, _height) = (frame.ScreenWidth, frame.ScreenHeight);
            _json.WritePropertyName("screen");
            WriteScreen(_width, _height);
        }

        if (frame.Touches.Count > 0)
        {
            _json.WriteStartArray("touches");
            foreach (Touch t in frame.Touches)
            {
                _json.WriteStartObject();
                _json.WriteNumber("id", t.FingerId);
                _json.WriteString("phase", s_phaseNames[(int)t.Phase]);
                WriteFloat("x", t.Position.X);
                WriteFloat("y", t.Position.Y);
                _json.WriteEndObject();
            }

            _json.WriteEndArray();
        }

        PointerFrame pointer = frame.Pointer;
        if (pointer.Present)
        {
            _json.WriteStartObject("pointer");
            WriteFloat("x", pointer.Position.X);
            WriteFloat("y", pointer.Position.Y);
            _json.WriteBoolean("down", pointer.Down);
            if (pointer.Clicks.Count > 0)
            {
                _json.WriteStartArray("clicks");
                foreach (bool click in pointer.Clicks)
                {
                    _json.WriteBooleanValue(click);
                }

                _json.WriteEndArray();
            }

            _json.WriteEndObject();
        }

        WriteKeys("keysDown", frame.KeysDown);
        WriteKeys("keysUp", frame.KeysUp);

        // What a replay makes of the presses and releases; held keys are written only where the devices differ from it.
        bool heldAsMade = true;
        for (int i = 1; i < _held.Length; i++)
        {
            bool made = (_held[i] || frame.KeysDown[i]) && !frame.KeysUp[i];
            heldAsMade &= made == frame.KeysHeld[i];
            _held[i] = frame.KeysHeld[i];
        }

        if (!heldAsMade)
        {
            _json.WriteStartArray("keysHeld");
            WriteKeyNames(frame.KeysHeld);
            _json.WriteEndArray();
        }

        if (frame.Axes.Count > 0)
        {
            _json.WriteStartObject("axes");
            foreach (KeyValuePair<string, float> axis in frame.Axes)
            {
                WriteFloat(axis.Key, axis.Value);
            }

            _json.WriteEndObject();
        }

        _json.WriteEndObject();
        _json.Flush();
        _file.Write(_line.WrittenSpan);
        _file.Write(s_lineEnd);

        long now = Stopwatch.GetTimestamp();
        if (now - _lastFlush >= s_flushInterval)
        {
            _file.Flush();
            _lastFlush = now;
        }
    }

    /// <summary>Ends the script and closes the file.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        try
        {
            _file.Write("]\n"u8);
        }
        finally
        {
            _file.Dispose();
            _json.Dispose();
        }
    }

    /// <summary>How every recording begins, by which a reader knows the layout it may read a line at a time.</summary>
    internal static ReadOnlySpan<byte> Start => s_start;

    private void WriteScreen(int width, int height)
    {
        _json.WriteStartObject();
        _json.WriteNumber("width", width);
        _json.WriteNumber("height", height);
        _json.WriteEndObject();
    }

    private void WriteKeys(string name, bool[] keys)
    {
        if (Array.IndexOf(keys, true, 1) < 0)
        {
            return;
        }

        _json.WriteStartArray(name);
        WriteKeyNames(keys);
        _json.WriteEndArray();
    }

    private void WriteKeyNames(bool[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i])
            {
                _json.WriteStringValue(s_keyNames[i]);
            }
        }
    }

    /// <summary>A float in the content form, written without making a string.</summary>
    private void WriteFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new InvalidOperationException($"The devices gave {name} = {value}, which a script cannot hold.");
        }

        Span<byte> text = stackalloc byte[ValueWriter.MaxFloatText];
        int length = ValueWriter.FormatFinite(value, text);
        _json.WritePropertyName(name);
        _json.WriteRawValue(text[..length], skipInputValidation: true);
    }
}
