using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// Writes a live scene in the scene file format, roots in scene order, fields in declaration order (base
/// classes first), values through the same serializers the loader reads with, so the same scene always gives
/// the same bytes.
/// </summary>
public static class SceneWriter
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        NewLine = "\n",

        // A file, not a web page: keep names and text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Writes the scene; with <paramref name="gizmos"/>, the debug drawing of the frame after the objects; with
    /// <paramref name="run"/>, whether the game is paused and the player's settings it plays with.
    /// </summary>
    public static void Write(
        Scene scene,
        Stream output,
        SceneWriteMode mode,
        IReadOnlyList<GizmoShape>? gizmos = null,
        IReadOnlyList<Audio.SoundStarted>? sounds = null,
        EngineContext? run = null,
        IReadOnlyList<DataAsset>? assets = null)
    {
        using (var json = new Utf8JsonWriter(output, s_options))
        {
            var w = new ValueWriter(json, mode);
            json.WriteStartObject();
            json.WriteString("name", scene.Name);
            json.WriteStartArray("objects");
            foreach (GameObject root in scene.RootObjects)
            {
                WriteObject(w, root);
            }

            json.WriteEndArray();
            if (gizmos != null)
            {
                WriteGizmos(w, gizmos);
            }

            if (sounds != null)
            {
                WriteSounds(json, sounds);
            }

            if (run != null)
            {
                json.WriteBoolean("paused", run.Paused);
                json.WritePropertyName("settings");
                new ValueWriter(json, SceneWriteMode.Authored).Write(run.Settings, typeof(PlayerSettings));
            }

            if (assets != null)
            {
                // The data assets as the level now reads them, edits made in the tool included.
                json.WriteStartArray("assets");
                foreach (DataAsset a in assets)
                {
                    json.WriteStartObject();
                    json.WriteString("file", a.Source);
                    json.WritePropertyName("fields");
                    RecordSerializer.WriteFields(w, a, ContentFields.Authored(a.GetType()), a.GetType().Name);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        output.WriteByte((byte)'\n');
    }

    public static string WriteToString(Scene scene, SceneWriteMode mode)
    {
        using var stream = new MemoryStream();
        Write(scene, stream, mode);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// One object as the scene format writes it. <paramref name="templateOf"/> names the template an object is an
    /// instance of, written as a link with the values <paramref name="overridesOf"/> gives it; <paramref name="keep"/>
    /// leaves children out (those no file made).
    /// </summary>
    internal static void WriteObject(
        ValueWriter w,
        GameObject go,
        Func<GameObject, string?>? templateOf = null,
        Func<GameObject, bool>? keep = null,
        Func<GameObject, IReadOnlyList<string>>? overridesOf = null)
    {
        Utf8JsonWriter json = w.Json;
        Transform t = go.Transform;
        json.WriteStartObject();
        if (templateOf?.Invoke(go) is { } template)
        {
            json.WriteString("template", template);
            json.WriteString("name", go.Name);
            json.WriteBoolean("active", go.ActiveSelf);
            Property(w, "position", t.LocalPosition);
            Property(w, "rotation", t.LocalEulerAngles);
            Property(w, "scale", t.LocalScale);
            if (overridesOf?.Invoke(go) is { Count: > 0 } overrides)
            {
                // Each override comes whole, in the file's one-line form: the list stays on the instance's line.
                json.WritePropertyName("overrides");
                json.WriteRawValue("[" + string.Join(", ", overrides) + "]");
            }

            json.WriteEndObject();
            return;
        }

        json.WriteString("name", go.Name);
        json.WriteBoolean("active", go.ActiveSelf);
        WriteLayer(w, go);
        // A UI object's position is read before it has a parent, as its offset from the anchors: the authored
        // form writes it so, to read back in place (a dump shows where it is).
        Vector3 position = w.Mode == SceneWriteMode.Authored && t is UI.RectTransform placed
            ? new Vector3(placed.AnchoredPosition, t.LocalPosition.Z) : t.LocalPosition;
        Property(w, "position", position);
        Property(w, "rotation", t.LocalEulerAngles);
        Property(w, "scale", t.LocalScale);
        if (t is UI.RectTransform rect)
        {
            json.WriteStartObject("rect");
            Property(w, "anchorMin", rect.AnchorMin);
            Property(w, "anchorMax", rect.AnchorMax);
            Property(w, "pivot", rect.Pivot);
            Property(w, "anchoredPosition", rect.AnchoredPosition);
            Property(w, "sizeDelta", rect.SizeDelta);
            json.WriteEndObject();
        }

        if (go.Components.Count > 0)
        {
            json.WriteStartArray("components");
            foreach (Component c in go.Components)
            {
                Type type = c.GetType();
                FieldSet fields = w.Mode == SceneWriteMode.Runtime ? ContentFields.Runtime(type) : ContentFields.Authored(type);
                RecordSerializer.WriteFields(w, c, fields, type.Name);
            }

            json.WriteEndArray();
        }

        int kept = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            kept += keep == null || keep(t.GetChild(i).GameObject) ? 1 : 0;
        }

        if (kept > 0)
        {
            json.WriteStartArray("children");
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (keep == null || keep(t.GetChild(i).GameObject))
                {
                    WriteObject(w, t.GetChild(i).GameObject, templateOf, keep, overridesOf);
                }
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    /// <summary>The sounds started in the frame: name, level and pan.</summary>
    private static void WriteSounds(Utf8JsonWriter json, IReadOnlyList<Audio.SoundStarted> sounds)
    {
        json.WriteStartArray("sounds");
        foreach (Audio.SoundStarted s in sounds)
        {
            json.WriteStartObject();
            json.WriteString("name", s.Name);
            json.WriteNumber("volume", MathF.Round(s.Volume, 3));
            json.WriteNumber("pan", MathF.Round(s.Pan, 3));
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static void WriteGizmos(ValueWriter w, IReadOnlyList<GizmoShape> gizmos)
    {
        w.Json.WriteStartArray("gizmos");
        foreach (GizmoShape g in gizmos)
        {
            w.Json.WriteStartObject();
            w.Json.WriteString("kind", g.Kind.ToString());
            switch (g.Kind)
            {
                case GizmoKind.Line:
                    Property(w, "from", g.A);
                    Property(w, "to", g.B);
                    break;
                case GizmoKind.WireBox:
                    Property(w, "center", g.A);
                    Property(w, "size", g.B);
                    break;
                default:
                    Property(w, "center", g.A);
                    Property(w, "radius", g.B.X);
                    break;
            }

            Property(w, "color", g.Color);
            w.Json.WriteBoolean("depthTest", g.DepthTest);
            w.Json.WriteEndObject();
        }

        w.Json.WriteEndArray();
    }

    private static void Property<T>(ValueWriter w, string name, T value)
    {
        w.Json.WritePropertyName(name);
        w.Write(value, typeof(T));
    }

    /// <summary>
    /// A dump gives the layer's number; an authored file names it, as authors write it, and leaves out the
    /// default layer.
    /// </summary>
    private static void WriteLayer(ValueWriter w, GameObject go)
    {
        if (w.Mode != SceneWriteMode.Authored)
        {
            w.Json.WriteNumber("layer", go.Layer);
        }
        else if (go.Layer != 0)
        {
            w.Json.WritePropertyName("layer");
            w.Json.WriteRawValue(LayerText(go));
        }
    }

    /// <summary>The object's layer as an authored file gives it: its name in quotes where the name reads back as it, else its number.</summary>
    internal static string LayerText(GameObject go)
    {
        Physics.PhysicsSettings? layers = go.Scene?.Engine.Context.Physics;
        string name = layers?.LayerToName(go.Layer) ?? "";
        return name.Length > 0 && layers!.NameToLayer(name) == go.Layer
            ? JsonText.Quote(name)
            : go.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
