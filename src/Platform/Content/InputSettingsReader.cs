/*
 * Turns the parsed input settings into axis bindings, reporting each problem to the file's record
 * with its JSON path rather than throwing. Read checks the root's shape, then walks the axes in
 * file order, leaving each key list and number to a helper. The helpers return null for an absent
 * or unusable value, and the caller then keeps what a new AxisBinding starts with. One bad value
 * therefore costs neither the rest of its axis nor the axes after it, and callers learn of errors
 * from the record, not from the returned list.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>settings/input.json: the named axes, their keys and smoothing.</summary>
internal static class InputSettingsReader
{
    private static readonly string[] s_rootKeys = ["axes"];
    private static readonly string[] s_axisKeys = ["name", "positive", "negative", "sensitivity", "gravity", "snap"];

    public static IReadOnlyList<AxisBinding> Read(JsonElement root, FileRecord record)
    {
        var axes = new List<AxisBinding>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            record.Error("$", "an object with \"axes\"", JsonText.Describe(root));
            return axes;
        }

        CheckKeys(root, "$", "the input settings", s_rootKeys, record);
        if (!root.TryGetProperty("axes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            // When the key is absent the element is a default one with no document behind it, and
            // Describe would throw on reading its raw text, hence "nothing".
            record.Error("$.axes", "an array of axes", list.ValueKind == JsonValueKind.Undefined ? "nothing" : JsonText.Describe(list));
            return axes;
        }

        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            // The index advances even for items skipped below, so a path gives the position in the
            // file: the third item is $.axes[2] whatever came before it.
            string path = JsonText.Index("$.axes", i++);
            if (item.ValueKind != JsonValueKind.Object)
            {
                record.Error(path, "an axis object", JsonText.Describe(item));
                continue;
            }

            CheckKeys(item, path, "an axis", s_axisKeys, record);
            var axis = new AxisBinding();
            if (item.TryGetProperty("name", out JsonElement name) && name.ValueKind == JsonValueKind.String)
            {
                axis.Name = name.GetString()!;
            }
            else
            {
                record.Error(JsonText.Child(path, "name"), "a string", name.ValueKind == JsonValueKind.Undefined ? "nothing" : JsonText.Describe(name));
            }

            // Only null falls back to the default; an authored empty array comes back as an empty
            // array and replaces it.
            axis.Positive = ReadKeys(item, path, "positive", record) ?? axis.Positive;
            axis.Negative = ReadKeys(item, path, "negative", record) ?? axis.Negative;
            axis.Sensitivity = ReadNumber(item, path, "sensitivity", record) ?? axis.Sensitivity;
            axis.Gravity = ReadNumber(item, path, "gravity", record) ?? axis.Gravity;
            if (item.TryGetProperty("snap", out JsonElement snap))
            {
                // JSON booleans have two value kinds, and GetBoolean throws on any other.
                if (snap.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    axis.Snap = snap.GetBoolean();
                }
                else
                {
                    record.Error(JsonText.Child(path, "snap"), "true or false", JsonText.Describe(snap));
                }
            }

            axes.Add(axis);
        }

        return axes;
    }

    private static Key[]? ReadKeys(JsonElement axis, string path, string name, FileRecord record)
    {
        if (!axis.TryGetProperty(name, out JsonElement list))
        {
            return null;
        }

        string listPath = JsonText.Child(path, name);
        if (list.ValueKind != JsonValueKind.Array)
        {
            record.Error(listPath, "an array of key names", JsonText.Describe(list));
            return null;
        }

        var keys = new List<Key>();
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            string itemPath = JsonText.Index(listPath, i++);
            // The exact, case-sensitive name check comes first because Enum.Parse alone would also
            // take numbers such as "5" and lists such as "A, B". An entry that fails is reported
            // and left out, while the other keys stay.
            if (item.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames<Key>(), item.GetString()) >= 0)
            {
                keys.Add(Enum.Parse<Key>(item.GetString()!));
            }
            else
            {
                record.Error(itemPath, "a key name such as \"A\", \"Left\" or \"Space\"", JsonText.Describe(item));
            }
        }

        return [.. keys];
    }

    private static float? ReadNumber(JsonElement axis, string path, string name, FileRecord record)
    {
        if (!axis.TryGetProperty(name, out JsonElement value))
        {
            return null;
        }

        // A number too large for a float, such as 1e39, can be read as infinity, so finiteness is
        // checked separately.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
        {
            return f;
        }

        record.Error(JsonText.Child(path, name), "a number", JsonText.Describe(value));
        return null;
    }

    /// <summary>
    /// Reports unknown keys without stopping the read, so a misspelt "Snap" gives an error at
    /// $.axes[0].Snap and the axis keeps its default.
    /// </summary>
    private static void CheckKeys(JsonElement e, string path, string what, string[] allowed, FileRecord record)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                record.Error(JsonText.Child(path, p.Name), $"a key of {what} ({string.Join(", ", allowed)})", JsonText.Quote(p.Name));
            }
        }
    }
}
