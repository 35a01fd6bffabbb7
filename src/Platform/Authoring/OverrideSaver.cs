using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Writes edits made inside a scene's template instances as the instances' <c>"overrides"</c> entries: an entry
/// for the same object, component and field gets its value replaced, a new one is added after the last, and an
/// instance without any gains the key. Nothing else in the file changes.
/// </summary>
internal static class OverrideSaver
{
    /// <summary>The instance of the scene that holds the component, or null when the scene wrote the component itself (or none did).</summary>
    public static GameObject? InstanceOf(Component component, string sceneKey)
    {
        if (component.Origin is not { } origin || origin.Source == sceneKey)
        {
            return null;
        }

        for (Transform? t = component.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.InstanceOrigin?.Source == sceneKey)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>The object's path inside the instance: "." for its root, then child names.</summary>
    public static string PathIn(GameObject instance, Transform t)
    {
        string path = "";
        for (; t != instance.Transform; t = t.Parent!)
        {
            path = path.Length == 0 ? t.Name : t.Name + "/" + path;
        }

        return path.Length == 0 ? "." : path;
    }

    /// <summary>
    /// Adds the splices that write the edits into their instances' entries; the number of values changed, with the
    /// edits that could not be written in <paramref name="refused"/>.
    /// </summary>
    public static int Splice(byte[] text, List<(GameObject Instance, FieldEdit Edit)> edits, List<(int, int, string)> splices, List<(FieldEdit Edit, string Why)> refused)
    {
        int changed = 0;
        var done = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach ((GameObject instance, _) in edits)
        {
            if (!done.Add(instance))
            {
                continue;
            }

            string path = instance.InstanceOrigin!.JsonPath;
            JsonSpanObject? entry = JsonSplice.FindObject(text, path);
            if (entry == null || !Has(entry, "template"))
            {
                foreach ((GameObject i, FieldEdit e) in edits)
                {
                    if (i == instance)
                    {
                        refused.Add((e, $"the scene file changed on disk and no longer has the instance at {path}"));
                    }
                }

                continue;
            }

            var items = new List<JsonSpanObject>();
            JsonSpanProperty? overrides = null;
            foreach (JsonSpanProperty p in entry.Properties)
            {
                overrides = p.Name == "overrides" ? p : overrides;
            }

            if (overrides != null)
            {
                for (int i = 0; JsonSplice.FindObject(text, JsonText.Index(path + ".overrides", i)) is { } item; i++)
                {
                    items.Add(item);
                }
            }

            (string indent, string unit) = SceneSaver.Layout(text, entry);
            var added = new List<string>();
            foreach ((GameObject owner, FieldEdit edit) in edits)
            {
                if (owner != instance)
                {
                    continue;
                }

                if (!ContentFields.Authored(edit.Component.GetType()).TryGet(edit.Field, out ContentField? field)
                    || ValueSerializers.For(field.Field.FieldType) is not { } serializer || !serializer.CanWrite(field.Field.GetValue(edit.Component))
                    || ValueSerializers.HoldsReferences(field.Field.FieldType) && HoldsObjects(field.Field.GetValue(edit.Component)))
                {
                    refused.Add((edit, "holds a value an override has no form for"));
                    continue;
                }

                string objectPath = PathIn(instance, edit.Component.Transform);
                string type = edit.Component.GetType().Name;
                object? value = field.Field.GetValue(edit.Component);
                string valueText = SceneSaver.ValueText(value, field.Field.FieldType, unit, inline: true);
                JsonSpanObject? match = items.Find(i => Says(text, i, "object", objectPath) && Says(text, i, "component", type) && Says(text, i, "field", edit.Field));
                if (match == null)
                {
                    added.Add(Item(objectPath, type, edit.Field, valueText));
                    changed++;
                }
                else if (Property(match, "value") is { } old)
                {
                    if (text.AsSpan(old.ValueStart, old.ValueEnd - old.ValueStart).SequenceEqual(System.Text.Encoding.UTF8.GetBytes(valueText)))
                    {
                        continue;
                    }

                    splices.Add((old.ValueStart, old.ValueEnd, valueText));
                    changed++;
                }
            }

            if (added.Count > 0)
            {
                splices.Add(Addition(text, entry, overrides, items, added, indent, unit));
            }
        }

        return changed;
    }

    /// <summary>New entries after the last one in the file's layout, or a new "overrides" key when the instance has none.</summary>
    private static (int, int, string) Addition(byte[] text, JsonSpanObject entry, JsonSpanProperty? overrides, List<JsonSpanObject> items, List<string> added, string indent, string unit)
    {
        string newline = text.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
        if (overrides is not { } present)
        {
            string list = indent.Length == 0
                ? "[" + string.Join(", ", added) + "]"
                : "[" + newline + indent + unit + string.Join("," + newline + indent + unit, added) + newline + indent + "]";
            return SceneSaver.Insertion(text, entry, ["\"overrides\": " + list]);
        }

        if (items.Count == 0)
        {
            return (present.ValueStart, present.ValueEnd, "[" + string.Join(", ", added) + "]");
        }

        string? itemIndent = JsonSplice.LineIndent(text, items[^1].Start);
        string separator = itemIndent == null ? ", " : "," + newline + itemIndent;
        int at = items[^1].End + 1;
        return (at, at, separator + string.Join(separator, added));
    }

    /// <summary>One override as the file holds it, on one line.</summary>
    private static string Item(string objectPath, string component, string field, string valueText) =>
        $"{{ \"object\": {Str(objectPath)}, \"component\": {Str(component)}, \"field\": {Str(field)}, \"value\": {valueText} }}";

    private static bool Has(JsonSpanObject entry, string key) => Property(entry, key) != null;

    private static JsonSpanProperty? Property(JsonSpanObject entry, string key)
    {
        foreach (JsonSpanProperty p in entry.Properties)
        {
            if (p.Name == key)
            {
                return p;
            }
        }

        return null;
    }

    private static string Str(string s) => "\"" + JsonEncodedText.Encode(s, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    private static bool Says(byte[] text, JsonSpanObject item, string key, string expected)
    {
        foreach (JsonSpanProperty p in item.Properties)
        {
            if (p.Name == key)
            {
                using var value = JsonDocument.Parse(text.AsMemory(p.ValueStart, p.ValueEnd - p.ValueStart), JsonText.DocumentOptions);
                return value.RootElement.ValueKind == JsonValueKind.String && value.RootElement.GetString() == expected;
            }
        }

        return false;
    }

    /// <summary>Objects and components are found through the scene's tree, which an override's value does not reach.</summary>
    internal static bool HoldsObjects(object? value) => value switch
    {
        GameObject or Component or Transform => true,
        System.Collections.IEnumerable list and not string => Any(list),
        _ => false,
    };

    private static bool Any(System.Collections.IEnumerable list)
    {
        foreach (object? item in list)
        {
            if (item is GameObject or Component or Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// What a template instance the tool made holds in place of its template, found by setting it beside a fresh
    /// build of the template: every authored field whose value reads otherwise and that an override can hold.
    /// </summary>
    public static List<string> Differences(GameObject instance, GameObject fresh, List<string> refused)
    {
        var found = new List<string>();
        Compare(instance, instance.Transform, fresh.Transform, found, refused);
        return found;
    }

    private static void Compare(GameObject instance, Transform live, Transform fresh, List<string> found, List<string> refused)
    {
        IReadOnlyList<Component> mine = live.GameObject.Components;
        IReadOnlyList<Component> theirs = fresh.GameObject.Components;
        for (int c = 0; c < mine.Count && c < theirs.Count; c++)
        {
            if (mine[c].GetType() != theirs[c].GetType())
            {
                continue;
            }

            foreach (ContentField field in ContentFields.Authored(mine[c].GetType()).InOrder)
            {
                Type type = field.Field.FieldType;
                object? value = field.Field.GetValue(mine[c]);
                if (Text(value, type, instance.Transform) == Text(field.Field.GetValue(theirs[c]), type, fresh.Root))
                {
                    continue;
                }

                if (ValueSerializers.For(type) is not { } serializer || !serializer.CanWrite(value) || (ValueSerializers.HoldsReferences(type) && HoldsObjects(value)))
                {
                    refused.Add($"{Inspector.Where(mine[c])}.{field.Name}: holds a value an override has no form for");
                    continue;
                }

                found.Add(Item(PathIn(instance, live), mine[c].GetType().Name, field.Name, SceneSaver.ValueText(value, type, "  ", inline: true)));
            }
        }

        for (int i = 0; i < live.ChildCount && i < fresh.ChildCount; i++)
        {
            Compare(instance, live.GetChild(i), fresh.GetChild(i), found, refused);
        }
    }

    /// <summary>A value's text for comparing two builds: references to objects by their path inside their own tree.</summary>
    private static string Text(object? value, Type type, Transform root) => value switch
    {
        GameObject go => "ref " + Inside(go.Transform, root),
        Transform t => "ref " + Inside(t, root),
        Component c => "ref " + Inside(c.Transform, root) + " " + c.GetType().Name,
        System.Collections.IList list when HoldsObjects(list) => string.Join(", ", Items(list, root)),
        _ => Inspector.TextOf(value, type),
    };

    private static IEnumerable<string> Items(System.Collections.IList list, Transform root)
    {
        foreach (object? item in list)
        {
            yield return item == null ? "null" : Text(item, item.GetType(), root);
        }
    }

    /// <summary>The path under <paramref name="root"/> ("." for it), or the whole path for an object outside it.</summary>
    private static string Inside(Transform t, Transform root)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return PathIn(root.GameObject, t);
            }
        }

        return "/" + t.GetPath();
    }
}
