using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform.Content;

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

    /// <summary>
    /// The same check for a field's own value, which reads the field's declared nullability only where it decides
    /// something (a null, a collection's items): reading it costs more than the rest of the field, and most fields
    /// hold a plain value.
    /// </summary>
    private static (string Path, string Expected)? NullWhereNoneMay(JsonElement e, FieldInfo field, string path)
    {
        bool decides = e.ValueKind switch
        {
            JsonValueKind.Null => true,
            JsonValueKind.Array => ValueSerializers.For(field.FieldType) is CollectionSerializer,
            JsonValueKind.Object => ValueSerializers.For(field.FieldType) is DictionarySerializer,
            _ => false,
        };
        return decides ? NullWhereNoneMay(e, Declared(field), path) : null;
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

        if (NullWhereNoneMay(e, field.Field, fieldPath) is { } refused)
        {
            r.Error(refused.Path, refused.Expected, "null");
            return null;
        }

        // A record field the code declares nullable is written as null when empty (a camera without a target):
        // read back, it is empty again. A record in a list stays an object.
        if (e.ValueKind == JsonValueKind.Null && ValueSerializers.For(field.Field.FieldType) is RecordSerializer
            && Declared(field.Field).ReadState != NullabilityState.NotNull)
        {
            return ConstantValue.Null;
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
