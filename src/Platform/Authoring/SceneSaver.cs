using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Writes a session's edits back into its scene file as a splice: each edited field's value is replaced where
/// the file has it, or added after its component's last key, and nothing else in the file changes. Edits it
/// cannot save (objects made at run time) stay recorded and are named; edits inside template instances are
/// written as the instances' overrides.
/// </summary>
internal static partial class SceneSaver
{
    public static bool Save(EditorSession session, out string status)
    {
        string source = session.Scene.Source;
        var paths = new ContentPaths(session.Loader.ContentRoot);
        if (!paths.TryResolve(source, out string key, out string full))
        {
            status = $"could not save {source}: it leads out of content/";
            return false;
        }

        HashSet<GameObject> trees = session.TouchedTrees();
        if (session.Edits.Count == 0 && trees.Count == 0 && !session.ChildrenTouched(null))
        {
            status = $"nothing to save in {key}";
            return true;
        }

        byte[] text;
        try
        {
            text = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status = $"could not save {key}: {JsonText.OneLine(e.Message)}";
            return false;
        }

        var refused = new List<string>();
        var kept = new List<FieldEdit>();
        var fieldSplices = new Dictionary<Component, List<(int Start, int End, string Text)>>(ReferenceEqualityComparer.Instance);
        int changed = 0;
        var overrides = new List<(GameObject, FieldEdit)>();
        foreach ((Component component, List<FieldEdit> edits) in ByComponent(session.Edits))
        {
            if (component.IsDestroyed || component.GameObject.Scene == null || session.WrittenWhole(component))
            {
                // Taken out of the scene, or written whole with the object or component the tool made.
                continue;
            }

            if (OverrideSaver.InstanceOf(component, key) is { } instance)
            {
                edits.ForEach(e => overrides.Add((instance, e)));
                continue;
            }

            var splices = new List<(int Start, int End, string Text)>();
            fieldSplices[component] = splices;
            string? why = WhyNotHere(component, key);
            JsonSpanObject? entry = why == null ? JsonSplice.FindObject(text, component.Origin!.JsonPath) : null;
            if (why == null && (entry == null || !Names(text, entry, component.GetType().Name)))
            {
                why = $"{key} changed on disk since it was loaded and no longer has it at {component.Origin!.JsonPath}";
            }

            if (why != null)
            {
                refused.Add($"{Inspector.Where(component)}: {why}");
                kept.AddRange(edits);
                continue;
            }

            var added = new List<string>();
            foreach (FieldEdit edit in edits)
            {
                switch (Splice(text, entry!, component, edit.Field, added, splices))
                {
                    case null:
                        changed++;
                        break;
                    case "":
                        break;
                    case string fault:
                        refused.Add($"{Inspector.Where(component)}.{edit.Field}: {fault}");
                        kept.Add(edit);
                        break;
                }
            }

            if (added.Count > 0)
            {
                splices.Add(Insertion(text, entry!, added));
            }
        }

        var overrideSplices = new List<(int Start, int End, string Text)>();
        var notOverridden = new List<(FieldEdit Edit, string Why)>();
        changed += OverrideSaver.Splice(text, overrides, overrideSplices, notOverridden);
        foreach ((FieldEdit edit, string why) in notOverridden)
        {
            refused.Add($"{Inspector.Where(edit.Component)}.{edit.Field}: {why}");
            kept.Add(edit);
        }

        var structure = new Structure(session, text, key, fieldSplices, trees);
        session.OverrideRefusals.Clear();
        List<(int Start, int End, string Text)> all = structure.Build();
        refused.AddRange(session.OverrideRefusals);
        all.AddRange(overrideSplices);
        if (all.Count > 0)
        {
            try
            {
                SafeFile.Replace(WriteTarget(full), JsonSplice.Apply(text, all));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                status = $"could not save {key}: {JsonText.OneLine(e.Message)}";
                return false;
            }

            session.Wrote(full);
            if (structure.Rewrote)
            {
                structure.Renumber();
            }
        }

        session.Saved(kept);
        session.StructureSaved(structure.Remembered);

        string saved = changed == 0 ? Count(structure.Changes, "object change") : structure.Changes == 0 ? Count(changed, "field") : Count(changed, "field") + " and " + Count(structure.Changes, "object change");
        string done = changed + structure.Changes == 0 ? $"{key} already holds the edited values" : $"saved {saved} to {key}";
        status = refused.Count == 0 ? done : done + $"; {Count(refused.Count, "edit")} kept, not saved: " + string.Join("; ", refused);
        return true;
    }

    /// <summary>Edits of one component together, components in the order first edited.</summary>
    private static List<(Component, List<FieldEdit>)> ByComponent(IReadOnlyList<FieldEdit> edits)
    {
        var groups = new List<(Component, List<FieldEdit>)>();
        var index = new Dictionary<Component, int>(ReferenceEqualityComparer.Instance);
        foreach (FieldEdit edit in edits)
        {
            if (!index.TryGetValue(edit.Component, out int i))
            {
                i = groups.Count;
                index[edit.Component] = i;
                groups.Add((edit.Component, new List<FieldEdit>()));
            }

            groups[i].Item2.Add(edit);
        }

        return groups;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>Why the component's fields are not written in this scene file, or null when they are.</summary>
    private static string? WhyNotHere(Component component, string sceneKey)
    {
        if (component.Origin is not { } origin)
        {
            return "made at run time, not by the scene file";
        }

        if (origin.Source == sceneKey)
        {
            return null;
        }

        return $"spawned at run time from {origin.Source}, not by the scene file";
    }

    /// <summary>Whether the entry still names the component's type, so a file changed under the tool is not written into the wrong place.</summary>
    private static bool Names(byte[] text, JsonSpanObject entry, string typeName)
    {
        foreach (JsonSpanProperty p in entry.Properties)
        {
            if (p.Name == "type")
            {
                using var value = JsonDocument.Parse(text.AsMemory(p.ValueStart, p.ValueEnd - p.ValueStart), JsonText.DocumentOptions);
                return value.RootElement.ValueKind == JsonValueKind.String && value.RootElement.GetString() == typeName;
            }
        }

        return false;
    }

    /// <summary>
    /// Replaces the field's value in the entry, or adds its key and value to <paramref name="added"/>. Null when the
    /// file changes, "" when it already says the same, otherwise why the field cannot be written.
    /// </summary>
    private static string? Splice(byte[] text, JsonSpanObject entry, Component component, string name, List<string> added, List<(int, int, string)> splices) =>
        ContentFields.Authored(component.GetType()).TryGet(name, out ContentField? field)
            ? Splice(text, entry, field, field.Field.GetValue(component), added, splices)
            : "not an authored field";

    /// <summary>The same for a value held elsewhere (a data asset, a template's plan).</summary>
    internal static string? Splice(byte[] text, JsonSpanObject entry, ContentField field, object? value, List<string> added, List<(int, int, string)> splices)
    {
        string name = field.Name;
        Type type = field.Field.FieldType;
        if (ValueSerializers.For(type) is not { } serializer || !serializer.CanWrite(value))
        {
            return "holds a value content has no form for";
        }

        JsonSpanProperty? present = null;
        foreach (JsonSpanProperty p in entry.Properties)
        {
            if (p.Name == name)
            {
                present = p;
            }
        }

        (string indent, string unit) = Layout(text, entry);
        string newline = text.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
        if (present is { } old)
        {
            if (Same(text.AsMemory(old.ValueStart, old.ValueEnd - old.ValueStart), value, field))
            {
                return "";
            }

            string? lineIndent = JsonSplice.LineIndent(text, old.KeyStart);
            string written = ValueText(value, type, unit, inline: lineIndent == null);
            splices.Add((old.ValueStart, old.ValueEnd, JsonSplice.Indent(written, lineIndent ?? "", newline)));
            return null;
        }

        string key = "\"" + JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\": ";
        added.Add(key + JsonSplice.Indent(ValueText(value, type, unit, inline: indent.Length == 0), indent, newline));
        return null;
    }

    /// <summary>A new key goes after the entry's last one, on a line of its own when its siblings have theirs.</summary>
    internal static (int, int, string) Insertion(byte[] text, JsonSpanObject entry, List<string> added)
    {
        (string indent, _) = Layout(text, entry);
        string newline = text.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
        if (entry.Properties.Count == 0)
        {
            return (entry.Start + 1, entry.Start + 1, " " + string.Join(", ", added) + " ");
        }

        string separator = indent.Length == 0 ? ", " : "," + newline + indent;
        int at = entry.Properties[^1].ValueEnd;
        return (at, at, separator + string.Join(separator, added));
    }

    /// <summary>
    /// The indentation of the entry's keys ("" when they share a line with it) and the file's indentation step,
    /// taken from how far those keys stand in from the entry's own line.
    /// </summary>
    internal static (string Indent, string Unit) Layout(byte[] text, JsonSpanObject entry)
    {
        string? keys = entry.Properties.Count > 0 ? JsonSplice.LineIndent(text, entry.Properties[^1].KeyStart) : null;
        if (keys is not { Length: > 0 })
        {
            return ("", "  ");
        }

        int lineStart = text.AsSpan(0, entry.Start).LastIndexOf((byte)'\n') + 1;
        int outer = 0;
        while (lineStart + outer < entry.Start && text[lineStart + outer] is (byte)' ' or (byte)'\t')
        {
            outer++;
        }

        int step = keys.Length - outer;
        return (keys, step > 0 ? keys[..step] : keys[..Math.Min(2, keys.Length)]);
    }

    /// <summary>
    /// Whether the file's value already reads as the live one: compared in the written form after reading it by the
    /// field's own rules (so 0.0 and 0, or an enum by number, are the same), or as JSON for references, which
    /// need the whole file to read.
    /// </summary>
    private static bool Same(ReadOnlyMemory<byte> old, object? value, ContentField field)
    {
        using var file = JsonDocument.Parse(old, JsonText.DocumentOptions);
        string now = Inspector.TextOf(value, field.Field.FieldType);
        var record = new SettingsRecord("", "");
        ValuePlan? plan = RecordSerializer.ReadField(new ValueReader(record), file.RootElement, "$", field);
        if (plan != null && record.Errors.Count == 0 && !plan.NeedsScope)
        {
            return Inspector.TextOf(plan.Produce(null), field.Field.FieldType) == now;
        }

        using var live = JsonDocument.Parse(now);
        return JsonElement.DeepEquals(file.RootElement, live.RootElement);
    }

    /// <summary>The value as the content form writes it, short parts on one line, the rest indented by the file's step.</summary>
    internal static string ValueText(object? value, Type type, string unit, bool inline)
    {
        JsonWriterOptions options = Indented(unit);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, options))
        {
            new ValueWriter(json, SceneWriteMode.Authored).Write(value, type);
        }

        return JsonSplice.Fold(Encoding.UTF8.GetString(stream.ToArray()), inline ? OuterFold.Always : OuterFold.IfShort);
    }

    /// <summary>A scene file that is a link inside content/ is written where it leads, so the link stays a link.</summary>
    internal static string WriteTarget(string full)
    {
        var info = new FileInfo(full);
        return info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target ? target.FullName : full;
    }

    /// <summary>The content form's writer options, indented by the file's own step.</summary>
    internal static JsonWriterOptions Indented(string unit) => new()
    {
        Indented = true,
        IndentCharacter = unit[0],
        IndentSize = unit.Length,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
