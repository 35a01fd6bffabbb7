/*
 * Reads and writes a dictionary with string keys as a JSON object, with the values left to the
 * serializer of the value type. Reading collects an entry plan per property and gives a
 * DictionaryValue only if every key was new and every value could be read.
 */
using System.Collections;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Objects whose keys are names, such as an input script's axes: <c>Dictionary&lt;string, T&gt;</c>.</summary>
internal sealed class DictionarySerializer : ValueSerializer
{
    /// <summary>
    /// The value type is looked up as well, so a dictionary of dictionaries is handled as long as
    /// the innermost value type is.
    /// </summary>
    public override bool Handles(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
        && t.GetGenericArguments()[0] == typeof(string) && ValueSerializers.For(t.GetGenericArguments()[1]) != null;

    public override string Expected(Type t) => "an object";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return r.Fail(path, Expected(t), e);
        }

        Type valueType = t.GetGenericArguments()[1];
        var entries = new List<(string Key, ValuePlan Value)>();
        // Keys are compared by exact characters: "Fire" and "fire" are two entries.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool ok = true;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string entryPath = JsonText.Child(path, p.Name);
            // EnumerateObject yields a repeated key each time it occurs, so it must be caught
            // here. { "a": 1, "a": 2 } fails as a whole; neither value is picked.
            if (!r.IsNewKey(seen, p.Name, entryPath))
            {
                ok = false;
                continue;
            }

            ValuePlan? value = r.Read(p.Value, valueType, entryPath);
            ok &= value != null;
            // A failed value is added as null only to keep the loop simple; ok is false by then,
            // so the list is dropped.
            entries.Add((p.Name, value!));
        }

        return ok ? new DictionaryValue(t, [.. entries]) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        Type valueType = t.GetGenericArguments()[1];
        w.Json.WriteStartObject();
        // Going through the non-generic IDictionary gives DictionaryEntry items, so one loop
        // serves every value type without reflection.
        foreach (DictionaryEntry entry in (IDictionary)value)
        {
            w.Json.WritePropertyName((string)entry.Key);
            w.Write(entry.Value, valueType);
        }

        w.Json.WriteEndObject();
    }
}
