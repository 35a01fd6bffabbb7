using System.Reflection;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform;

/// <summary>
/// The player's settings.json: read value by value, so a damaged value costs only itself (one line, its default),
/// and written back whole with any keys this version does not know, so a newer or older game's keys survive.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private const string WhenDamaged = "playing with the default settings";
    private const string WhenWrong = "that value takes its default";

    // Keys this version does not know, in the file's order, written back as they were read.
    private readonly List<KeyValuePair<string, JsonElement>> _unknown = new();
    private readonly List<KeyValuePair<string, JsonElement>> _unknownBindings = new();

    private SettingsFile(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The settings the file gave (defaults where it had none), the object the engine shares.</summary>
    public PlayerSettings Settings { get; } = new();

    /// <summary>The settings' revision the file holds: a save writes only when it has moved on.</summary>
    public int SavedRevision { get; private set; }

    /// <summary>
    /// Reads the file at <paramref name="path"/>. No file is the defaults, silently; a file that is no JSON object is
    /// one error line and the defaults; each wrong value is one error line and its default. Never throws for what
    /// the file holds, and never touches it.
    /// </summary>
    public static SettingsFile Load(string path)
    {
        var file = new SettingsFile(path);
        if (File.Exists(path) || Directory.Exists(path))
        {
            file.Read();
        }

        file.SavedRevision = file.Settings.Revision;
        return file;
    }

    /// <summary>Writes the settings when they changed since the last write; false when nothing was written.</summary>
    public bool SaveIfChanged() => Settings.Revision != SavedRevision && Save();

    /// <summary>Writes the settings now; a write that fails is one error line, and is not tried again until the next change.</summary>
    public bool Save()
    {
        SavedRevision = Settings.Revision;
        return PlayerFiles.Write(FilePath, PlayerFiles.Text(Write));
    }

    private void Read()
    {
        var record = new SettingsRecord(FilePath, FilePath);
        using JsonDocument? doc = ContentFile.Parse(record);
        if (doc != null && doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            record.Error("$", Expected(typeof(PlayerSettings)), JsonText.Describe(doc.RootElement));
        }

        if (doc == null || record.Errors.Count > 0)
        {
            Log.Error("{0}; {1}", record.Errors[0], WhenDamaged);
            return;
        }

        var r = new ValueReader(record);
        FieldSet fields = ContentFields.Authored(typeof(PlayerSettings));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            string name = p.Name;
            string path = JsonText.Child("$", name);
            int faults = record.Errors.Count;
            if (!r.IsNewKey(seen, name, path))
            {
                // The first of a repeated key stands; the repeat is the wrong value.
            }
            else if (name == "bindings")
            {
                // Each binding is a value of its own, reported as it is read.
                ReadBindings(r, p.Value, path);
                continue;
            }
            else if (fields.TryGet(name, out ContentField? field))
            {
                if (RecordSerializer.ReadField(r, p.Value, path, field) is { } plan)
                {
                    field.Field.SetValue(Settings, plan.Produce(null));
                }
            }
            else
            {
                _unknown.Add(new(name, p.Value.Clone()));
            }

            Report(record, faults);
        }
    }

    private void ReadBindings(ValueReader r, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            r.Error(path, Expected(typeof(InputBindings)), e);
            Report(r.Record, r.Record.Errors.Count - 1);
            return;
        }

        InputBindings bindings = Settings.Bindings;
        FieldSet fields = ContentFields.Authored(typeof(InputBindings));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var wanted = new List<(InputAction Action, Key Key, bool Pad, string Path)>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string name = p.Name;
            string actionPath = JsonText.Child(path, name);
            int faults = r.Record.Errors.Count;
            if (!r.IsNewKey(seen, name, actionPath))
            {
                Report(r.Record, faults);
            }
            else if (fields.TryGet(name, out ContentField? field))
            {
                ReadBinding(r, p.Value, actionPath, ActionOf(bindings, field.Field), wanted);
            }
            else
            {
                _unknownBindings.Add(new(name, p.Value.Clone()));
            }
        }

        // The file's keys go on in its order, as the controls screen binds them: a default they take moves to the
        // action that gave it up. Two actions the file gives one key is a clash: the first keeps it.
        var fromFile = new List<(InputAction Action, Key Key)>();
        foreach ((InputAction action, Key key, bool pad, string at) in wanted)
        {
            int faults = r.Record.Errors.Count;
            InputAction? holder = null;
            foreach ((InputAction other, Key taken) in fromFile)
            {
                if (key != Key.None && taken == key && other != action)
                {
                    holder = other;
                }
            }

            if (holder is { } h)
            {
                r.Error(at, "a key no other action has", $"{JsonText.Quote(key.ToString())}, which {NameOf(h)} has");
            }
            else if (key == Key.None)
            {
                KeyBinding b = bindings[action];
                (b.Key, b.Pad) = pad ? (b.Key, Key.None) : (Key.None, b.Pad);
            }
            else
            {
                bindings.Bind(action, key);
                fromFile.Add((action, key));
            }

            Report(r.Record, faults);
        }
    }

    /// <summary>One action's binding: its key and its pad button, each a value of its own.</summary>
    private static void ReadBinding(ValueReader r, JsonElement e, string path, InputAction action, List<(InputAction, Key, bool, string)> wanted)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            r.Error(path, Expected(typeof(KeyBinding)), e);
            Report(r.Record, r.Record.Errors.Count - 1);
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            int faults = r.Record.Errors.Count;
            if (ReadPart(r, p, JsonText.Child(path, p.Name), seen) is { } part)
            {
                wanted.Add((action, part.Key, part.Pad, part.Path));
            }

            Report(r.Record, faults);
        }
    }

    /// <summary>The key or the pad button of a binding, or null after recording why it cannot be bound.</summary>
    private static (Key Key, bool Pad, string Path)? ReadPart(ValueReader r, JsonProperty p, string path, HashSet<string> seen)
    {
        string name = p.Name;
        if (!r.IsNewKey(seen, name, path))
        {
            return null;
        }

        bool pad = name == "pad";
        if (!pad && name != "key")
        {
            r.Error(path, "a key of a key binding (key, pad)", JsonText.Quote(name));
            return null;
        }

        if (!r.TryRead(p.Value, path, out Key key))
        {
            return null;
        }

        if (key != Key.None && (!InputBindings.CanBind(key) || InputBindings.IsPadButton(key) != pad))
        {
            r.Error(path, pad ? "a pad button or None" : "a keyboard key other than Escape, Pause and the function keys, or None", p.Value);
            return null;
        }

        return (key, pad, path);
    }

    /// <summary>One line for the faults a value added since <paramref name="before"/>: the first, and how many more.</summary>
    private static void Report(FileRecord record, int before)
    {
        int added = record.Errors.Count - before;
        if (added > 0)
        {
            string more = added > 1 ? $" (and {added - 1} more)" : "";
            Log.Error("{0}{1}; {2}", record.Errors[before], more, WhenWrong);
        }
    }

    private void Write(ValueWriter w)
    {
        Utf8JsonWriter json = w.Json;
        json.WriteStartObject();
        foreach (ContentField field in ContentFields.Authored(typeof(PlayerSettings)).InOrder)
        {
            json.WritePropertyName(field.Name);
            if (field.Field.Name == nameof(PlayerSettings.Bindings))
            {
                WriteFields(w, Settings.Bindings, _unknownBindings);
            }
            else
            {
                w.Write(field.Field.GetValue(Settings), field.Field.FieldType);
            }
        }

        WriteUnknown(json, _unknown);
        json.WriteEndObject();
    }

    private static void WriteFields(ValueWriter w, object target, List<KeyValuePair<string, JsonElement>> unknown)
    {
        w.Json.WriteStartObject();
        foreach (ContentField field in ContentFields.Authored(target.GetType()).InOrder)
        {
            w.Json.WritePropertyName(field.Name);
            w.Write(field.Field.GetValue(target), field.Field.FieldType);
        }

        WriteUnknown(w.Json, unknown);
        w.Json.WriteEndObject();
    }

    private static void WriteUnknown(Utf8JsonWriter json, List<KeyValuePair<string, JsonElement>> unknown)
    {
        foreach (KeyValuePair<string, JsonElement> entry in unknown)
        {
            json.WritePropertyName(entry.Key);
            entry.Value.WriteTo(json);
        }
    }

    private static InputAction ActionOf(InputBindings bindings, FieldInfo field)
    {
        object? binding = field.GetValue(bindings);
        foreach (InputAction action in InputBindings.Actions)
        {
            if (ReferenceEquals(bindings[action], binding))
            {
                return action;
            }
        }

        throw new InvalidOperationException($"{field.Name} is no action's binding.");
    }

    private static string NameOf(InputAction action)
    {
        foreach (ContentField field in ContentFields.Authored(typeof(InputBindings)).InOrder)
        {
            if (field.Field.Name == action.ToString())
            {
                return field.Name;
            }
        }

        return action.ToString();
    }

    private static string Expected(Type t) => ValueSerializers.For(t)!.Expected(t);
}
