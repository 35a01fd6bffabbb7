using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

/// <summary>
/// How one kind of value is read from content (into a plan, every fault recorded) and written back (saves and
/// dumps). The registry below is the one list of value types content knows: the loader, the scene writer,
/// the settings files and input scripts all go through it.
/// </summary>
internal abstract class ValueSerializer
{
    public abstract bool Handles(Type t);

    /// <summary>What a value of <paramref name="t"/> looks like in a file, as a fault line says it.</summary>
    public abstract string Expected(Type t);

    public abstract ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path);

    /// <summary>Writes a value that is not null.</summary>
    public abstract void Write(ValueWriter w, object value, Type t);

    /// <summary>Whether this value can be written at all (an interface field holding something other than a component cannot).</summary>
    public virtual bool CanWrite(object? value) => true;
}

internal static class ValueSerializers
{
    // Asked in order; the first that handles a type serves it.
    private static readonly ValueSerializer[] s_all =
    [
        new BoolSerializer(),
        new IntegerSerializer(),
        new FloatSerializer(),
        new CharSerializer(),
        new StringSerializer(),
        new JsonValueSerializer(),
        new EnumSerializer(),
        new VectorSerializer(),
        new AabbSerializer(),
        new CurveSerializer(),
        new ObjectRefSerializer(),
        new ComponentRefSerializer(),
        new TemplateRefSerializer(),
        new AssetRefSerializer(),
        new CollectionSerializer(),
        new DictionarySerializer(),
        new RecordSerializer(),
    ];

    private static readonly ConcurrentDictionary<Type, ValueSerializer?> s_byType = new();

    /// <summary>The serializer of a type, or null when content has no form for it (delegates, arbitrary objects).</summary>
    public static ValueSerializer? For(Type t) => s_byType.GetOrAdd(t, static type =>
    {
        foreach (ValueSerializer s in s_all)
        {
            if (s.Handles(type))
            {
                return s;
            }
        }

        return null;
    });

    /// <summary>Whether values of the type are or contain references to objects, components, templates or assets.</summary>
    public static bool HoldsReferences(Type t)
    {
        if (For(t) is ReferenceSerializer)
        {
            return true;
        }

        Type? item = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[^1] : null;
        return item != null && For(t) is CollectionSerializer or DictionarySerializer && HoldsReferences(item);
    }

    public static string TypeName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        var args = new List<string>();
        foreach (Type a in t.GetGenericArguments())
        {
            args.Add(TypeName(a));
        }

        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", args) + ">";
    }
}

internal sealed class BoolSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(bool);

    public override string Expected(Type t) => "true or false";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : r.Fail(path, Expected(t), e);

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteBooleanValue((bool)value);
}

internal sealed class IntegerSerializer : ValueSerializer
{
    public override bool Handles(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    public override string Expected(Type t) => "an integer";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number || !decimal.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d != decimal.Truncate(d))
        {
            return r.Fail(path, Expected(t), e);
        }

        (decimal min, decimal max) = Range(t);
        if (d < min || d > max)
        {
            return r.Fail(path, string.Create(CultureInfo.InvariantCulture, $"an integer from {min} to {max}"), e);
        }

        return new ConstantValue(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        if (value is ulong ul)
        {
            w.Json.WriteNumberValue(ul);
        }
        else
        {
            w.Json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    private static (decimal Min, decimal Max) Range(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : (ulong.MinValue, ulong.MaxValue);
}

internal sealed class FloatSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    public override string Expected(Type t) => "a number";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (!r.TryReadNumber(e, path, out double d))
        {
            return null;
        }

        return new ConstantValue(t == typeof(float) ? ValueReader.ToFloat(e, d) : t == typeof(decimal) ? (decimal)d : d);
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        switch (value)
        {
            case float f:
                w.WriteNumber(f);
                break;
            case double d:
                w.WriteNumber(d);
                break;
            default:
                w.Json.WriteNumberValue((decimal)value);
                break;
        }
    }
}

internal sealed class CharSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(char);

    public override string Expected(Type t) => "a string of one character";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? new ConstantValue(s[0]) : r.Fail(path, Expected(t), e);

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteStringValue(value.ToString());
}

internal sealed class StringSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(string);

    public override string Expected(Type t) => "a string";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) => e.ValueKind switch
    {
        JsonValueKind.String => new ConstantValue(e.GetString()),
        JsonValueKind.Null => ConstantValue.Null,
        _ => r.Fail(path, Expected(t), e),
    };

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteStringValue((string)value);
}

/// <summary>Any JSON value, kept as it is for code that reads it later against a type it learns then (a scripted edit).</summary>
internal sealed class JsonValueSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(JsonElement);

    public override string Expected(Type t) => "a JSON value";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) => new ConstantValue(e.Clone());

    public override void Write(ValueWriter w, object value, Type t) => ((JsonElement)value).WriteTo(w.Json);
}

/// <summary>Enums by member name (or a defined member's number); an enum may describe itself with [Description].</summary>
internal sealed class EnumSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t.IsEnum;

    public override string Expected(Type t) =>
        t.GetCustomAttribute<DescriptionAttribute>()?.Description ?? $"one of {t.Name} ({string.Join(", ", Enum.GetNames(t))})";

    // Each enum's members by name, boxed once: scripts name a phase or key in every entry.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ConstantValue>> s_byName = new();

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String && Members(t).TryGetValue(e.GetString()!, out ConstantValue? named))
        {
            return named;
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            object value = Enum.ToObject(t, number);
            if (Enum.IsDefined(t, value))
            {
                return new ConstantValue(value);
            }
        }

        return r.Fail(path, Expected(t), e);
    }

    private static Dictionary<string, ConstantValue> Members(Type t) => s_byName.GetOrAdd(t, static type =>
    {
        var members = new Dictionary<string, ConstantValue>(StringComparer.Ordinal);
        foreach (string name in Enum.GetNames(type))
        {
            members[name] = new ConstantValue(Enum.Parse(type, name));
        }

        return members;
    });

    /// <summary>Defined members by name; any other value as its number.</summary>
    public override void Write(ValueWriter w, object value, Type t)
    {
        if (Enum.IsDefined(value.GetType(), value))
        {
            w.Json.WriteStringValue(value.ToString());
        }
        else
        {
            w.Json.WriteRawValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>
/// Vectors and colours as arrays of numbers. A rotation is authored as Euler degrees, like a transform's; a dump
/// shows the quaternion itself.
/// </summary>
internal sealed class VectorSerializer : ValueSerializer
{
    public override bool Handles(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rgba);

    public override string Expected(Type t)
    {
        (int min, int max) = Arity(t);
        return ValueReader.FloatsShape(min, max);
    }

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        (int min, int max) = Arity(t);
        if (!r.ReadFloats(e, path, min, max, out float[] f))
        {
            return null;
        }

        object value = t == typeof(Vector2) ? new Vector2(f[0], f[1])
            : t == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : t == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : t == typeof(Quaternion) ? Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]))
            : new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return new ConstantValue(value);
    }

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteRawValue(Text(value, w.Mode));

    public static string Text(object value, SceneWriteMode mode) => value switch
    {
        Vector2 v => ValueWriter.FloatsText(v.X, v.Y),
        Vector3 v => ValueWriter.FloatsText(v.X, v.Y, v.Z),
        Vector4 v => ValueWriter.FloatsText(v.X, v.Y, v.Z, v.W),
        Quaternion q when mode == SceneWriteMode.Authored => Text(Euler.FromQuaternion(q), mode),
        Quaternion q => ValueWriter.FloatsText(q.X, q.Y, q.Z, q.W),
        Rgba c => ValueWriter.FloatsText(c.R, c.G, c.B, c.A),
        _ => throw new ArgumentException("Not a vector: " + value.GetType().Name, nameof(value)),
    };

    private static (int Min, int Max) Arity(Type t) =>
        t == typeof(Vector2) ? (2, 2)
        : t == typeof(Vector4) ? (4, 4)
        : t == typeof(Rgba) ? (3, 4)
        : (3, 3);
}

internal sealed class AabbSerializer : ValueSerializer
{
    private static readonly string[] s_keys = ["center", "extents"];

    public override bool Handles(Type t) => t == typeof(Aabb);

    public override string Expected(Type t) => "{ \"center\": [x, y, z], \"extents\": [x, y, z] }";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return r.Fail(path, Expected(t), e);
        }

        Dictionary<string, JsonElement> props = r.Keys(e, path, "a box", s_keys);
        Vector3? center = Part(r, props, path, "center");
        Vector3? extents = Part(r, props, path, "extents");
        return center != null && extents != null ? new ConstantValue(new Aabb(center.Value, extents.Value)) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var box = (Aabb)value;
        w.Json.WriteStartObject();
        w.Json.WritePropertyName("center");
        w.WriteFloats(box.Center.X, box.Center.Y, box.Center.Z);
        w.Json.WritePropertyName("extents");
        w.WriteFloats(box.Extents.X, box.Extents.Y, box.Extents.Z);
        w.Json.WriteEndObject();
    }

    private static Vector3? Part(ValueReader r, Dictionary<string, JsonElement> props, string path, string key)
    {
        string partPath = JsonText.Child(path, key);
        if (props.TryGetValue(key, out JsonElement part))
        {
            return r.TryRead(part, partPath, out Vector3 v) ? v : null;
        }

        r.Error(partPath, ValueReader.FloatsShape(3, 3), "nothing");
        return null;
    }
}

/// <summary>
/// A key-framed curve as its keys, each [time, value] or [time, value, in-slope, out-slope]:
/// <c>[[0, 1], [0.5, 0.2, -1, -1]]</c>. Curves are not changed once loaded, so builds share one.
/// </summary>
internal sealed class CurveSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(AnimationCurve);

    public override string Expected(Type t) => "an array of keys, each [time, value] or [time, value, in-slope, out-slope]";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return r.Fail(path, Expected(t), e);
        }

        var keys = new Keyframe[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (JsonElement key in e.EnumerateArray())
        {
            string keyPath = JsonText.Index(path, i);
            if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 3)
            {
                r.Error(keyPath, "[time, value] or [time, value, in-slope, out-slope]", key);
                ok = false;
            }
            else if (r.ReadFloats(key, keyPath, 2, 4, out float[] f))
            {
                keys[i] = f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]);
            }
            else
            {
                ok = false;
            }

            i++;
        }

        return ok ? new ConstantValue(new AnimationCurve(keys)) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var line = new System.Text.StringBuilder("[");
        foreach (Keyframe k in ((AnimationCurve)value).Keys)
        {
            line.Append(line.Length == 1 ? "" : ", ").Append(ValueWriter.FloatsText(k.Time, k.Value, k.InTangent, k.OutTangent));
        }

        w.Json.WriteRawValue(line.Append(']').ToString());
    }
}

/// <summary>Arrays and lists of any value type content knows; each build gets its own collection.</summary>
internal sealed class CollectionSerializer : ValueSerializer
{
    public override bool Handles(Type t) => ElementType(t) is { } element && ValueSerializers.For(element) != null;

    public override string Expected(Type t) => "an array";

    public static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return r.Fail(path, Expected(t), e);
        }

        Type element = ElementType(t)!;
        var items = new ValuePlan[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            ValuePlan? value = r.Read(item, element, JsonText.Index(path, i));
            ok &= value != null;
            items[i++] = value!;
        }

        return ok ? new CollectionValue(t, element, items) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var list = (IList)value;
        Type element = ElementType(t)!;
        ValueSerializer serializer = ValueSerializers.For(element)!;
        if (serializer is VectorSerializer)
        {
            // A list of vectors on one line: the writer cannot indent raw items inside an array.
            var line = new System.Text.StringBuilder("[");
            foreach (object? item in list)
            {
                line.Append(line.Length == 1 ? "" : ", ").Append(VectorSerializer.Text(item!, w.Mode));
            }

            w.Json.WriteRawValue(line.Append(']').ToString());
            return;
        }

        w.Json.WriteStartArray();
        foreach (object? item in list)
        {
            w.Write(serializer.CanWrite(item) ? item : null, element);
        }

        w.Json.WriteEndArray();
    }
}

/// <summary>Objects whose keys are names, such as an input script's axes: <c>Dictionary&lt;string, T&gt;</c>.</summary>
internal sealed class DictionarySerializer : ValueSerializer
{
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool ok = true;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string entryPath = JsonText.Child(path, p.Name);
            if (!r.IsNewKey(seen, p.Name, entryPath))
            {
                ok = false;
                continue;
            }

            ValuePlan? value = r.Read(p.Value, valueType, entryPath);
            ok &= value != null;
            entries.Add((p.Name, value!));
        }

        return ok ? new DictionaryValue(t, [.. entries]) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        Type valueType = t.GetGenericArguments()[1];
        w.Json.WriteStartObject();
        foreach (DictionaryEntry entry in (IDictionary)value)
        {
            w.Json.WritePropertyName((string)entry.Key);
            w.Write(entry.Value, valueType);
        }

        w.Json.WriteEndObject();
    }
}

/// <summary>
/// Plain records of authored fields (<see cref="ContentRecordAttribute"/>): the shapes of settings files and
/// input scripts. Unknown keys, repeated keys and missing required keys are faults.
/// </summary>
internal sealed class RecordSerializer : ValueSerializer
{
    // Nullability as the code declares it, read once per field.
    private static readonly ConcurrentDictionary<FieldInfo, NullabilityInfo> s_declared = new();

    // The fault line of a key a record does not have, made once per type: a script holds many records.
    private static readonly ConcurrentDictionary<Type, string> s_unknownKey = new();

    public override bool Handles(Type t) =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(ContentRecordAttribute), inherit: false) && t.GetConstructor(Type.EmptyTypes) != null;

    public override string Expected(Type t) =>
        $"{t.GetCustomAttribute<ContentRecordAttribute>()!.Description} (an object with {ContentFields.Authored(t).Names})";

    /// <summary>A record is always an object: a null entry in a list of them (an input script's frames, a frame's touches) is a fault.</summary>
    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return r.Fail(path, Expected(t), e);
        }

        FieldSet fields = ContentFields.Authored(t);
        string unknown = s_unknownKey.GetOrAdd(
            t, static type => $"a key of {type.GetCustomAttribute<ContentRecordAttribute>()!.Description} ({ContentFields.Authored(type).Names})");
        List<(FieldInfo, ValuePlan)>? plans = ReadFields(r, e, path, fields, unknown, skipKey: null);
        return plans == null ? null : new RecordValue(t, plans);
    }

    public override void Write(ValueWriter w, object value, Type t) => WriteFields(w, value, ContentFields.Authored(t));

    /// <summary>
    /// The fields an object in a file sets, checked against a type's field set: one plan per key, or null when
    /// any value was faulty. Shared by records, components and data assets.
    /// </summary>
    public static List<(FieldInfo Field, ValuePlan Value)>? ReadFields(
        ValueReader r, JsonElement e, string path, FieldSet fields, string unknownExpected, string? skipKey)
    {
        var plans = new List<(FieldInfo, ValuePlan)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool ok = true;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string name = p.Name;
            string fieldPath = JsonText.Child(path, name);
            if (!r.IsNewKey(seen, name, fieldPath))
            {
                ok = false;
                continue;
            }

            if (skipKey != null && name == skipKey)
            {
                continue;
            }

            if (!fields.TryGet(name, out ContentField? field))
            {
                r.Error(fieldPath, unknownExpected, JsonText.Quote(name));
                ok = false;
                continue;
            }

            ValuePlan? value = ReadField(r, p.Value, fieldPath, field);
            if (value == null)
            {
                ok = false;
                continue;
            }

            plans.Add((field.Field, value));
        }

        foreach (ContentField field in fields.InOrder)
        {
            if (field.Required && !seen.Contains(field.Name))
            {
                r.Error(JsonText.Child(path, field.Name), Required(field), "nothing");
                ok = false;
            }
        }

        return ok ? plans : null;
    }

    /// <summary>
    /// The first null where the code declares none: a string, array, list, dictionary or curve field, or an item
    /// or entry of a collection whose items are declared non-null (a Transform[] but not a SOFish?[]). Game code
    /// reads those without a check. A reference field says "or null" in its form and stays nullable: absent, it
    /// is null all the same, and a reference the game needs is a required field.
    /// </summary>
    private static (string Path, string Expected)? NullWhereNoneMay(JsonElement e, NullabilityInfo declared, string path, bool item = false)
    {
        Type t = declared.Type;
        ValueSerializer? serializer = ValueSerializers.For(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            bool plain = item || serializer is StringSerializer or CollectionSerializer or DictionarySerializer or CurveSerializer;
            return plain && serializer != null && !t.IsValueType && declared.ReadState == NullabilityState.NotNull
                ? (path, NotNull(serializer.Expected(t)))
                : null;
        }

        NullabilityInfo? items = serializer switch
        {
            CollectionSerializer when e.ValueKind == JsonValueKind.Array => t.IsArray ? declared.ElementType : declared.GenericTypeArguments[0],
            DictionarySerializer when e.ValueKind == JsonValueKind.Object => declared.GenericTypeArguments[1],
            _ => null,
        };

        if (items == null)
        {
            return null;
        }

        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement child in e.EnumerateArray())
            {
                if (NullWhereNoneMay(child, items, JsonText.Index(path, i++), item: true) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        foreach (JsonProperty entry in e.EnumerateObject())
        {
            if (NullWhereNoneMay(entry.Value, items, JsonText.Child(path, entry.Name), item: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static NullabilityInfo Declared(FieldInfo field) => s_declared.GetOrAdd(field, static f => new NullabilityInfoContext().Create(f));

    /// <summary>One authored field's value, with every rule a field carries (required, never null, its range, the template it must hold); null on a fault.</summary>
    public static ValuePlan? ReadField(ValueReader r, JsonElement e, string fieldPath, ContentField field)
    {
        if (field.Required && e.ValueKind == JsonValueKind.Null)
        {
            r.Error(fieldPath, Required(field), "null");
            return null;
        }

        if (NullWhereNoneMay(e, Declared(field.Field), fieldPath) is { } refused)
        {
            r.Error(refused.Path, refused.Expected, "null");
            return null;
        }

        ValuePlan? value = r.Read(e, field.Field.FieldType, fieldPath);
        if (value == null)
        {
            return null;
        }

        if (field.Required && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 0 && ValueSerializers.For(field.Field.FieldType) is CollectionSerializer)
        {
            r.Error(fieldPath, Required(field) + " with at least one item", "[]");
            return null;
        }

        if (field.Range is { } range && value is ConstantValue constant && !FieldRanges.Holds(range, constant.Value))
        {
            // A vector is quoted whole, not as "an array of 3 items": the part out of range must show.
            string found = e.ValueKind == JsonValueKind.Array ? VectorSerializer.Text(constant.Value!, SceneWriteMode.Authored) : JsonText.Describe(e);
            r.Error(fieldPath, FieldRanges.Expected(range, field.Field.FieldType), found);
            return null;
        }

        if (value is ConstantValue { Value: ContentTemplate template } && field.Field.GetCustomAttribute<TemplateOfAttribute>() is { } of)
        {
            r.Loader?.CheckTemplateHolds(r.Record, fieldPath, template, of.Component);
        }

        return value;
    }

    /// <summary>What a required field must hold; a reference says it may not be left empty.</summary>
    private static string Required(ContentField field)
    {
        Type t = field.Field.FieldType;
        return NotNull(ValueSerializers.For(t)?.Expected(t) ?? "a value");
    }

    private static string NotNull(string expected) =>
        expected.EndsWith(" or null", StringComparison.Ordinal) ? expected[..^" or null".Length] + " (it may not be empty)" : expected;

    /// <summary>An object of the fields that have a serializer, in the set's order.</summary>
    public static void WriteFields(ValueWriter w, object target, FieldSet fields, string? typeName = null)
    {
        w.Json.WriteStartObject();
        if (typeName != null)
        {
            w.Json.WriteString("type", typeName);
        }

        foreach (ContentField field in fields.InOrder)
        {
            ValueSerializer? serializer = ValueSerializers.For(field.Field.FieldType);
            object? value = field.Field.GetValue(target);
            if (serializer != null && serializer.CanWrite(value))
            {
                w.Json.WritePropertyName(field.Name);
                w.Write(value, field.Field.FieldType);
            }
        }

        w.Json.WriteEndObject();
    }
}
