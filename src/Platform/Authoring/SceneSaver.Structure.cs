/*
 * Turns edits to a scene's object tree into byte splices against the scene file's text, so that
 * whatever was not touched keeps its bytes. Build walks down from the root lists: a list whose
 * members still match the file is descended into, and a changed one is replaced whole, its
 * members' text nested inside the one splice. Splice offsets and the objects' recorded origins
 * both refer to the text given to the constructor, so Renumber, which overwrites those origins,
 * belongs after Build. Build also fills Remembered with the text of detached objects and
 * components, which later saves can get back through the session.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Authoring;

internal static partial class SceneSaver
{
    /// <summary>
    /// The splices for what the tool's commands touched: an object's name and placement lines, and the lists of
    /// objects and components whose members changed, rewritten with every member that stayed kept byte for byte
    /// (moved ones re-indented to their place) and new ones in the scene writer's form. Only touched things are
    /// compared with the file, so a played value is never written, and edits that undo one another write nothing.
    /// </summary>
    private sealed class Structure(EditorSession session, byte[] text, string key, Dictionary<Component, List<(int Start, int End, string Text)>> fields, HashSet<GameObject> trees)
    {
        /// <summary>
        /// One CRLF anywhere in the file makes all newly written line breaks CRLF.
        /// </summary>
        private readonly string _newline = text.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";

        /// <summary>Object and component lists rewritten, and name or placement lines changed.</summary>
        public int Changes { get; private set; }

        /// <summary>Whether a list was rewritten, so the objects' places in the file moved.</summary>
        public bool Rewrote { get; private set; }

        /// <summary>
        /// Offsets in the result count from the start of the unmodified text. A rewritten list
        /// yields a single splice that already contains the changes below it, so no splice lies
        /// inside another list's replacement.
        /// </summary>
        public List<(int Start, int End, string Text)> Build()
        {
            var splices = new List<(int Start, int End, string Text)>();
            if (JsonSplice.FindObject(text, "$") is { } root)
            {
                Children(null, root, "$", "objects", splices);
            }

            // Taken out of the file now: their text is kept, so an undo writes them back as they were.
            var objects = new List<GameObject>();
            var components = new List<Component>();
            session.Detached(objects, components);
            foreach (GameObject gone in objects)
            {
                // An object created since the last save has no entry, so there is no file text to
                // keep for it.
                if (EntryOf(gone) is { } at && JsonSplice.FindObject(text, at) is { } entry)
                {
                    // These splices stay out of the returned list: they only bring the kept copy
                    // up to date with the object's own edits.
                    var inner = new List<(int, int, string)>();
                    Object(gone, entry, at, inner);
                    string indent = JsonSplice.LineIndent(text, entry.Start) ?? "";
                    // The indent is stored with the text because Reindent needs to know what to
                    // strip when the object returns at another depth.
                    Remembered[gone] = (Moved(entry, inner, indent), indent);
                }
            }

            foreach (Component off in components)
            {
                // Only a component this scene file wrote has text here; one that is newly added or
                // comes from another source is passed over.
                if (!session.IsAdded(off) && off.Origin?.Source == key && JsonSplice.FindObject(text, off.Origin.JsonPath) is { } entry)
                {
                    string indent = JsonSplice.LineIndent(text, entry.Start) ?? "";
                    Remembered[off] = (Moved(entry, fields.TryGetValue(off, out List<(int, int, string)>? own) ? own : [], indent), indent);
                }
            }

            return splices;
        }

        /// <summary>The text of what this save takes out of the file.</summary>
        public Dictionary<object, (string Text, string Indent)> Remembered { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Gives every object and component the file holds its new place in it, after a save that moved some.</summary>
        public void Renumber() => Renumber(null, "$", "objects");

        /// <summary>
        /// Paths come from positions in the live, owned lists, which is the order a rewritten list
        /// is written in. The third owned root gets index 2 under "objects", even if unowned
        /// objects stand between the roots in the scene.
        /// </summary>
        private void Renumber(GameObject? parent, string path, string listKey)
        {
            List<GameObject> live = Live(parent);
            string list = JsonText.Child(path, listKey);
            for (int i = 0; i < live.Count; i++)
            {
                GameObject go = live[i];
                string at = JsonText.Index(list, i);
                if (session.TemplateOf(go) != null)
                {
                    // An instance takes one entry in this file, so only that entry's place is
                    // updated. The walk stops here, leaving the origins of the objects and
                    // components inside it as they are.
                    go.InstanceOrigin = new ContentOrigin(key, at);
                    continue;
                }

                go.Origin = new ContentOrigin(key, at);
                int j = 0;
                foreach (Component c in OwnedComponents(go))
                {
                    // The index counts owned components only, since the others have no entry in
                    // the file's list.
                    c.Origin = new ContentOrigin(key, JsonText.Index(JsonText.Child(at, "components"), j++));
                }

                Renumber(go, at, "children");
            }
        }

        /// <summary>The children (roots, for null) the file holds or will hold, in order.</summary>
        private List<GameObject> Live(GameObject? parent)
        {
            var live = new List<GameObject>();
            int count = parent?.Transform.ChildCount ?? session.Engine.Scene.RootObjects.Count;
            for (int i = 0; i < count; i++)
            {
                GameObject go = parent != null ? parent.Transform.GetChild(i).GameObject : session.Engine.Scene.RootObjects[i];
                // Destroyed objects can still be listed by the scene, and unowned ones are not
                // this file's to write; letting either through would shift every index after it.
                if (!go.IsDestroyed && session.Owned(go))
                {
                    live.Add(go);
                }
            }

            return live;
        }

        /// <summary>
        /// The components that this file lists for the object: all live ones when the object itself
        /// is new, otherwise those added in the session or read from this file.
        /// </summary>
        private List<Component> OwnedComponents(GameObject go)
        {
            var owned = new List<Component>();
            bool created = session.IsCreated(go);
            foreach (Component c in go.Components)
            {
                if (!c.IsDestroyed && (created || session.IsAdded(c) || c.Origin?.Source == key))
                {
                    owned.Add(c);
                }
            }

            return owned;
        }

        /// <summary>Where the file has the object now; null for one the tool made since the last save.</summary>
        private string? EntryOf(GameObject go)
        {
            if (session.IsCreated(go))
            {
                return null;
            }

            // The instance origin is asked first because that is where an instance's place in this
            // file is kept; its plain origin may name another source.
            return go.InstanceOrigin?.Source == key ? go.InstanceOrigin.JsonPath : go.Origin?.Source == key ? go.Origin.JsonPath : null;
        }

        /// <summary>
        /// Adds the changes within one object's existing entry: its own lines first, then its
        /// component and child lists.
        /// </summary>
        private void Object(GameObject go, JsonSpanObject entry, string path, List<(int, int, string)> splices)
        {
            if (session.IsTouched(go))
            {
                Lines(go, entry, splices);
            }

            // For an instance only the name and placement lines are handled here; its components
            // and children have no lists in this entry.
            if (go.InstanceOrigin == null)
            {
                Components(go, entry, path, splices);
                Children(go, entry, path, "children", splices);
            }
        }

        /// <summary>
        /// Handles one list of objects, with a null parent standing for the scene's roots. Either
        /// it goes down into the members in place or it replaces the whole list, never both, as the
        /// splices would overlap.
        /// </summary>
        private void Children(GameObject? parent, JsonSpanObject entry, string path, string listKey, List<(int, int, string)> splices)
        {
            List<GameObject> live = Live(parent);
            string list = JsonText.Child(path, listKey);
            // An untouched list is not compared at all. A touched one that ended up as it was,
            // such as after a move and its undo, compares equal and is left in place.
            bool same = !session.ChildrenTouched(parent) || SameMembers(live, list, EntryOf);
            if (same)
            {
                foreach (GameObject child in live)
                {
                    // Only children in the given set are descended into, which spares looking up
                    // entries for the rest.
                    if (trees.Contains(child) && EntryOf(child) is { } at && JsonSplice.FindObject(text, at) is { } found)
                    {
                        Object(child, found, at, splices);
                    }
                }

                return;
            }

            var members = new List<Func<string, string>>();
            foreach (GameObject child in live)
            {
                // The text is made late because the indentation is known only once List has worked
                // out where the members will stand.
                members.Add(indent => ObjectText(child, indent));
            }

            Changes++;
            Rewrote = true;
            List(entry, listKey, members, splices);
        }

        /// <summary>
        /// Same choice as for children: field splices go in one by one while the list stands, but
        /// are folded into each member's text when it is rewritten.
        /// </summary>
        private void Components(GameObject go, JsonSpanObject entry, string path, List<(int, int, string)> splices)
        {
            List<Component> live = OwnedComponents(go);
            string list = JsonText.Child(path, "components");
            // An added component reports no path, which can never equal a list index, so its
            // presence forces a rewrite.
            bool same = !session.ComponentsTouched(go) || SameMembers(live, list, c => session.IsAdded(c) ? null : c.Origin?.JsonPath);
            if (same)
            {
                foreach (Component c in live)
                {
                    if (fields.TryGetValue(c, out List<(int, int, string)>? own))
                    {
                        splices.AddRange(own);
                    }
                }

                return;
            }

            var members = new List<Func<string, string>>();
            foreach (Component c in live)
            {
                members.Add(indent => ComponentText(c, indent));
            }

            Changes++;
            Rewrote = true;
            List(entry, "components", members, splices);
        }

        /// <summary>Whether the list's members are still exactly the file's, in the file's order.</summary>
        private bool SameMembers<T>(List<T> live, string list, Func<T, string?> entryOf)
        {
            for (int i = 0; i < live.Count; i++)
            {
                // With A, B, C in the file and A, C live, C sits at position 1 but its entry is
                // index 2, so the list counts as changed.
                if (entryOf(live[i]) != JsonText.Index(list, i))
                {
                    return false;
                }
            }

            // Catches members removed from the end: with A, B live, both match, but the file still
            // has an entry at index 2.
            return JsonSplice.FindObject(text, JsonText.Index(list, live.Count)) == null;
        }

        /// <summary>Replaces a list's value (or adds the key after the entry's last one) with the members, one per line.</summary>
        private void List(JsonSpanObject entry, string listKey, List<Func<string, string>> members, List<(int, int, string)> splices)
        {
            JsonSpanProperty? present = null;
            foreach (JsonSpanProperty p in entry.Properties)
            {
                // If the key occurs twice, the last occurrence is the one replaced.
                present = p.Name == listKey ? p : present;
            }

            (string keys, string unit) = Layout(text, entry);
            // Indentation follows the line the key stands on, falling back to the entry's general
            // layout when that line gives none.
            string keyIndent = present is { } old ? JsonSplice.LineIndent(text, old.KeyStart) ?? keys : keys;
            string memberIndent = keyIndent + unit;
            var value = new StringBuilder();
            if (members.Count == 0)
            {
                value.Append("[]");
            }
            else
            {
                value.Append('[');
                for (int i = 0; i < members.Count; i++)
                {
                    // With a key indented by 4 and a step of 2, members start at 6 and the closing
                    // bracket returns to 4.
                    value.Append(i == 0 ? "" : ",").Append(_newline).Append(memberIndent).Append(members[i](memberIndent));
                }

                value.Append(_newline).Append(keyIndent).Append(']');
            }

            if (present is { } p2)
            {
                splices.Add((p2.ValueStart, p2.ValueEnd, value.ToString()));
            }
            else if (members.Count > 0)
            {
                // An absent key with no members adds nothing, so an object never gains an empty
                // list.
                splices.Add(Insertion(text, entry, ["\"" + listKey + "\": " + value]));
            }
        }

        /// <summary>An object's text for a place at <paramref name="indent"/>: the file's own bytes with its changes, or the writer's form for a new one.</summary>
        private string ObjectText(GameObject go, string indent)
        {
            if (EntryOf(go) is { } at && JsonSplice.FindObject(text, at) is { } entry)
            {
                var inner = new List<(int, int, string)>();
                Object(go, entry, at, inner);
                return Moved(entry, inner, indent);
            }

            // Kept text is pasted without applying any changes to it, so it serves only objects
            // outside the set of trees; one inside is written from its live state.
            if (!trees.Contains(go) && session.Remembered(go) is { } kept)
            {
                return Reindent(kept.Text, kept.Indent, indent);
            }

            return Written(json => SceneWriter.WriteObject(new ValueWriter(json, SceneWriteMode.Authored), go, session.TemplateOf, session.Owned, session.OverridesOf), indent);
        }

        /// <summary>
        /// Tries the file's own bytes, then text kept from an earlier save, then the writer's form.
        /// </summary>
        private string ComponentText(Component c, string indent)
        {
            if (!session.IsAdded(c) && c.Origin is { } origin && JsonSplice.FindObject(text, origin.JsonPath) is { } entry)
            {
                return Moved(entry, fields.TryGetValue(c, out List<(int, int, string)>? own) ? own : [], indent);
            }

            // Kept text predates any edit still in the session, so an edited component is written
            // afresh or the edit would be lost.
            if (session.Remembered(c) is { } kept && !Edited(c))
            {
                return Reindent(kept.Text, kept.Indent, indent);
            }

            Type type = c.GetType();
            return Written(json => RecordSerializer.WriteFields(new ValueWriter(json, SceneWriteMode.Authored), c, ContentFields.Authored(type), type.Name), indent);
        }

        /// <summary>An entry's bytes with the splices inside it applied, its lines moved from its old indentation to the new.</summary>
        private string Moved(JsonSpanObject entry, List<(int Start, int End, string Text)> inner, string indent)
        {
            int start = entry.Start;
            // End is the index of the entry's last byte, so one is added to get an exclusive
            // bound.
            int end = entry.End + 1;
            var shifted = new List<(int, int, string)>(inner.Count);
            foreach ((int s, int e, string t) in inner)
            {
                // Splices count from the start of the file but are applied to a slice: for an
                // entry starting at 200, (230, 235) becomes (30, 35).
                shifted.Add((s - start, e - start, t));
            }

            string body = Encoding.UTF8.GetString(JsonSplice.Apply(text[start..end], shifted));
            return Reindent(body, JsonSplice.LineIndent(text, start) ?? "", indent);
        }

        private bool Edited(Component c)
        {
            foreach (FieldEdit edit in session.Edits)
            {
                if (edit.Component == c)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Swaps the leading indentation and keeps what lies deeper: from 4 spaces to 8, a line at
        /// 6 goes to 10. Splitting at line feeds cannot cut a string, since JSON allows no raw line
        /// break in one, and a carriage return stays at its line's end.
        /// </summary>
        private static string Reindent(string body, string old, string indent)
        {
            if (old == indent)
            {
                return body;
            }

            string[] lines = body.Split('\n');
            // The first line is skipped because the caller has already placed it after its own
            // indentation.
            for (int i = 1; i < lines.Length; i++)
            {
                // A line that does not begin with the old indentation is left alone rather than
                // cut at the wrong place.
                lines[i] = lines[i].StartsWith(old, StringComparison.Ordinal) ? indent + lines[i][old.Length..] : lines[i];
            }

            return string.Join('\n', lines);
        }

        private string Written(Action<Utf8JsonWriter> write, string indent)
        {
            string unit = Unit();
            JsonWriterOptions options = Indented(unit);
            using var stream = new MemoryStream();
            // The writer is disposed before the stream is read, because disposing flushes its
            // buffered output.
            using (var json = new Utf8JsonWriter(stream, options))
            {
                write(json);
            }

            return JsonSplice.Indent(JsonSplice.Fold(Encoding.UTF8.GetString(stream.ToArray()), OuterFold.Never), indent, _newline);
        }

        /// <summary>The file's indentation step, from its first indented line.</summary>
        private string Unit()
        {
            // Only the line after the first line break is examined. A file on a single line, or
            // one whose second line is not indented, gets two spaces.
            int line = text.AsSpan().IndexOf((byte)'\n') + 1;
            int n = 0;
            while (line > 0 && line + n < text.Length && text[line + n] is (byte)' ' or (byte)'\t')
            {
                n++;
            }

            return n == 0 ? "  " : Encoding.UTF8.GetString(text, line, n);
        }

        /// <summary>The name and placement lines that differ from the file (or, where it has none, from before the edits).</summary>
        private void Lines(GameObject go, JsonSpanObject entry, List<(int, int, string)> splices)
        {
            (string Name, int Layer, Placement Placement)? baseline = session.Baseline(go);
            Transform t = go.Transform;
            var added = new List<string>();
            string unit = Layout(text, entry).Unit;
            // For a key the file lacks, the baseline decides. Without a baseline, name, position,
            // rotation and scale all count as changed and are added, while the layer is compared
            // with 0.
            Line(entry, "name", JsonValueKind.String, e => e.GetString() == go.Name, baseline?.Name == go.Name, JsonText.Quote(go.Name), added, splices);
            // No kind is required here because a layer may be given as a number or as a name.
            Line(entry, "layer", null, e => LayerOf(e) == go.Layer, (baseline?.Layer ?? 0) == go.Layer, SceneWriter.LayerText(go), added, splices);
            Line(entry, "position", JsonValueKind.Array, e => Near(e, t.LocalPosition, false), baseline?.Placement.Position == t.LocalPosition, ValueText(t.LocalPosition, typeof(System.Numerics.Vector3), unit, true), added, splices);
            Line(entry, "rotation", JsonValueKind.Array, e => Near(e, t.LocalEulerAngles, true), baseline?.Placement.Euler == t.LocalEulerAngles, ValueText(t.LocalEulerAngles, typeof(System.Numerics.Vector3), unit, true), added, splices);
            Line(entry, "scale", JsonValueKind.Array, e => Near(e, t.LocalScale, false), baseline?.Placement.Scale == t.LocalScale, ValueText(t.LocalScale, typeof(System.Numerics.Vector3), unit, true), added, splices);
            if (added.Count > 0)
            {
                // All missing keys go in as one insertion, as separate ones would share the same
                // offset.
                splices.Add(Insertion(text, entry, added));
            }
        }

        /// <summary>The layer a file's "layer" value names; -1 when it names none.</summary>
        private int LayerOf(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt32(out int n) ? n : -1,
            JsonValueKind.String => session.Engine.Context.Physics.NameToLayer(e.GetString()!),
            _ => -1,
        };

        /// <summary>
        /// Compares one key with the live value and replaces its value in place, or queues the
        /// whole line when the key is absent.
        /// </summary>
        private void Line(JsonSpanObject entry, string name, JsonValueKind? kind, Func<JsonElement, bool> same, bool unchanged, string value, List<string> added, List<(int, int, string)> splices)
        {
            foreach (JsonSpanProperty p in entry.Properties)
            {
                if (p.Name != name)
                {
                    continue;
                }

                using var file = JsonDocument.Parse(text.AsMemory(p.ValueStart, p.ValueEnd - p.ValueStart), JsonText.DocumentOptions);
                // The kind is tested first so that the comparison is not run on a value of the
                // wrong type; reading an array's length from a string would throw.
                if ((kind != null && file.RootElement.ValueKind != kind) || !same(file.RootElement))
                {
                    splices.Add((p.ValueStart, p.ValueEnd, value));
                    Changes++;
                }

                // The first occurrence settles the matter, and the baseline is not consulted when
                // the file has the key.
                return;
            }

            if (!unchanged)
            {
                added.Add("\"" + name + "\": " + value);
                Changes++;
            }
        }

        /// <summary>Whether a file's [x, y, z] reads as the live vector (angles compared after normalizing).</summary>
        private static bool Near(JsonElement e, System.Numerics.Vector3 live, bool angles)
        {
            if (e.GetArrayLength() != 3)
            {
                return false;
            }

            var file = new System.Numerics.Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
            if (angles)
            {
                file = Euler.Normalize(file);
                live = Euler.Normalize(live);
                // Angles get a tolerance of 0.001 per axis, so 90 in the file and 90.0005 live
                // cause no rewrite.
                return MathF.Abs(file.X - live.X) < 1e-3f && MathF.Abs(file.Y - live.Y) < 1e-3f && MathF.Abs(file.Z - live.Z) < 1e-3f;
            }

            // Positions and scales must match exactly, so even a tiny move is written.
            return file == live;
        }
    }
}
