using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

public enum SceneWriteMode
{
    /// <summary>Only authored fields, in the form the loader reads back: saving a scene.</summary>
    Authored,

    /// <summary>Every instance field of plain type, public or private: the state dump of a run.</summary>
    Runtime,
}

/// <summary>
/// Writes a live scene in the scene file format, roots in scene order, fields in declaration order (base
/// classes first), floats in their shortest exact form, so the same scene always gives the same bytes.
/// </summary>
public static class SceneWriter
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, SceneWriteMode), FieldOut[]> s_fields = new();

    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        NewLine = "\n",

        // A file, not a web page: keep names and text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(Scene scene, Stream output, SceneWriteMode mode)
    {
        using (var w = new Utf8JsonWriter(output, s_options))
        {
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteStartArray("objects");
            foreach (GameObject root in scene.RootObjects)
            {
                WriteObject(w, root, mode);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        output.WriteByte((byte)'\n');
    }

    public static string WriteToString(Scene scene, SceneWriteMode mode)
    {
        using var stream = new MemoryStream();
        Write(scene, stream, mode);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, SceneWriteMode mode)
    {
        Transform t = go.Transform;
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        w.WriteBoolean("active", go.ActiveSelf);
        w.WriteNumber("layer", go.Layer);
        w.WritePropertyName("position");
        WriteFloats(w, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        Vector3 euler = t.LocalEulerAngles;
        w.WritePropertyName("rotation");
        WriteFloats(w, euler.X, euler.Y, euler.Z);
        w.WritePropertyName("scale");
        WriteFloats(w, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        if (t is UI.RectTransform rect)
        {
            w.WriteStartObject("rect");
            WriteVector2(w, "anchorMin", rect.AnchorMin);
            WriteVector2(w, "anchorMax", rect.AnchorMax);
            WriteVector2(w, "pivot", rect.Pivot);
            WriteVector2(w, "anchoredPosition", rect.AnchoredPosition);
            WriteVector2(w, "sizeDelta", rect.SizeDelta);
            w.WriteEndObject();
        }

        if (go.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (Component c in go.Components)
            {
                WriteComponent(w, c, mode);
            }

            w.WriteEndArray();
        }

        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < t.ChildCount; i++)
            {
                WriteObject(w, t.GetChild(i).GameObject, mode);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, Component c, SceneWriteMode mode)
    {
        w.WriteStartObject();
        w.WriteString("type", c.GetType().Name);
        foreach (FieldOut field in FieldsOf(c.GetType(), mode))
        {
            object? value = field.Field.GetValue(c);
            if (CanWrite(value, field.Field.FieldType))
            {
                w.WritePropertyName(field.Name);
                WriteValue(w, value, field.Field.FieldType, mode);
            }
        }

        w.WriteEndObject();
    }

    private static FieldOut[] FieldsOf(Type type, SceneWriteMode mode) => s_fields.GetOrAdd((type, mode), static key =>
    {
        (Type type, SceneWriteMode mode) = key;
        var levels = new List<FieldInfo[]>();
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            FieldInfo[] declared = t.GetFields(DeclaredInstanceFields);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            levels.Add(declared);
        }

        // Base classes first; a name taken twice keeps the most derived field, as the loader binds.
        var taken = new HashSet<string>(StringComparer.Ordinal) { "type" };
        var chosen = new Dictionary<FieldInfo, string>();
        foreach (FieldInfo[] level in levels)
        {
            foreach (FieldInfo f in level)
            {
                bool wanted = mode == SceneWriteMode.Runtime || f.IsDefined(typeof(AuthoredAttribute), inherit: false);
                string name = JsonName(f);
                if (wanted && IsPlain(f.FieldType) && taken.Add(name))
                {
                    chosen[f] = name;
                }
            }
        }

        var result = new List<FieldOut>();
        for (int i = levels.Count - 1; i >= 0; i--)
        {
            foreach (FieldInfo f in levels[i])
            {
                if (chosen.TryGetValue(f, out string? name))
                {
                    result.Add(new FieldOut(f, name));
                }
            }
        }

        return [.. result];
    });

    /// <summary>"&lt;Speed&gt;k__BackingField" is the property Speed to a reader.</summary>
    private static string JsonName(FieldInfo f)
    {
        string name = f.Name;
        int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return name.StartsWith('<') && end > 1 ? name[1..end] : name;
    }

    /// <summary>Types the format has a form for; delegates and any other object are left out.</summary>
    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
            || t == typeof(Rgba) || t == typeof(Aabb))
        {
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return false;
        }

        if (t == typeof(GameObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
            || typeof(Template).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))
        {
            return true;
        }

        // An interface field can hold a component; collection interfaces are another matter.
        if (t.IsInterface)
        {
            return !typeof(IEnumerable).IsAssignableFrom(t);
        }

        Type? element = ElementType(t);
        return element != null && IsPlain(element);
    }

    private static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    /// <summary>An interface field is written only while it holds nothing or a component.</summary>
    private static bool CanWrite(object? value, Type declared) =>
        !declared.IsInterface || value == null || value is Component;

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, SceneWriteMode mode)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case double d:
                WriteDouble(w, d);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case char ch:
                w.WriteStringValue(ch.ToString());
                break;
            case Enum e:
                WriteEnum(w, e);
                break;
            case ulong ul:
                w.WriteNumberValue(ul);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case byte or sbyte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Vector2 or Vector3 or Vector4 or Quaternion or Rgba:
                w.WriteRawValue(VectorText(value, mode));
                break;
            case Aabb box:
                w.WriteStartObject();
                w.WritePropertyName("center");
                WriteFloats(w, box.Center.X, box.Center.Y, box.Center.Z);
                w.WritePropertyName("extents");
                WriteFloats(w, box.Extents.X, box.Extents.Y, box.Extents.Z);
                w.WriteEndObject();
                break;
            case GameObject go:
                WriteRef(w, go.IsDestroyed ? null : go.Transform, null);
                break;
            case Transform t:
                WriteRef(w, t.GameObject.IsDestroyed ? null : t, null);
                break;
            case Component c:
                WriteRef(w, c.IsDestroyed || c.GameObject.IsDestroyed ? null : c.Transform, c.GetType().Name);
                break;
            case Template template:
                w.WriteStartObject();
                w.WriteString("template", template.Source);
                w.WriteEndObject();
                break;
            case DataAsset asset:
                w.WriteStartObject();
                w.WriteString("asset", asset.Source);
                w.WriteEndObject();
                break;
            case IList list when IsVector(ElementType(declared)):
                // A list of vectors on one line: the writer cannot indent raw items inside an array.
                var line = new StringBuilder("[");
                foreach (object? item in list)
                {
                    line.Append(line.Length == 1 ? "" : ", ").Append(VectorText(item!, mode));
                }

                w.WriteRawValue(line.Append(']').ToString());
                break;
            case IList list:
                Type element = ElementType(declared) ?? typeof(object);
                w.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(w, CanWrite(item, element) ? item : null, element, mode);
                }

                w.WriteEndArray();
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }

    private static void WriteRef(Utf8JsonWriter w, Transform? target, string? component)
    {
        if (target == null)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        w.WriteString("ref", target.GetPath());
        if (component != null)
        {
            w.WriteString("component", component);
        }

        w.WriteEndObject();
    }

    /// <summary>Defined members by name; any other value as its number, which the loader also takes.</summary>
    private static void WriteEnum(Utf8JsonWriter w, Enum e)
    {
        if (Enum.IsDefined(e.GetType(), e))
        {
            w.WriteStringValue(e.ToString());
        }
        else
        {
            w.WriteRawValue(Convert.ToDecimal(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void WriteVector2(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WritePropertyName(name);
        WriteFloats(w, v.X, v.Y);
    }

    private static bool IsVector(Type? t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rgba);

    private static string VectorText(object value, SceneWriteMode mode) => value switch
    {
        Vector2 v => FloatsText(v.X, v.Y),
        Vector3 v => FloatsText(v.X, v.Y, v.Z),
        Vector4 v => FloatsText(v.X, v.Y, v.Z, v.W),

        // Saved as the loader reads it: Euler degrees; a dump shows the quaternion itself.
        Quaternion q when mode == SceneWriteMode.Authored => VectorText(Euler.FromQuaternion(q), mode),
        Quaternion q => FloatsText(q.X, q.Y, q.Z, q.W),
        Rgba c => FloatsText(c.R, c.G, c.B, c.A),
        _ => throw new ArgumentException("Not a vector: " + value.GetType().Name, nameof(value)),
    };

    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values) => w.WriteRawValue(FloatsText(values));

    /// <summary>Vectors and colours stay on one line: a dump is read by people as much as by programs.</summary>
    private static string FloatsText(params ReadOnlySpan<float> values)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(FloatText(values[i]));
        }

        return sb.Append(']').ToString();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f == 0f ? 0f : f);
        }
        else
        {
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
    }

    // Shortest text that reads back to the same float. JSON has no NaN or infinities; the loader reads
    // these names back. Negative zero (Euler read-backs of identity give it) is written as 0.
    private static string FloatText(float f) =>
        float.IsNaN(f) ? "\"NaN\""
        : float.IsPositiveInfinity(f) ? "\"Infinity\""
        : float.IsNegativeInfinity(f) ? "\"-Infinity\""
        : (f == 0f ? 0f : f).ToString("R", CultureInfo.InvariantCulture);

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(d == 0d ? 0d : d);
        }
        else
        {
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
        }
    }

    private readonly record struct FieldOut(FieldInfo Field, string Name);
}
