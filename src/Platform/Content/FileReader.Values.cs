/*
 * Converts one JSON value into a ValuePlan for a given .NET field type. ReadValue chooses a branch
 * by type and is called again by ReadCollection for each element; reference types pass through
 * TryReadRefObject for their shape, then through TryResolveRef or the loader for their target. A
 * C# null result means there is no usable plan, while ConstantValue.Null is a valid authored null,
 * so callers must keep the two apart. Faults go to the shared _record and reading continues.
 * Object references search _roots, so the file's object tree has to be in place before such values
 * are read.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

/// <summary>Field values: each JSON value is checked against the field's type and turned into a plan once.</summary>
internal sealed partial class FileReader
{
    /// <summary>
    /// These shapes are the "expected" text of a fault when a value is not an object or lacks its
    /// main key. Keep them in step with the key arrays below, which decide what Keys is told to
    /// allow.
    /// </summary>
    private const string ObjectRefShape = "{ \"ref\": path } or null";
    private const string ComponentRefShape = "{ \"ref\": path, \"component\": type } or null";
    private const string TemplateRefShape = "{ \"template\": path } or null";
    private const string AssetRefShape = "{ \"asset\": path } or null";

    private static readonly string[] s_refKeys = ["ref"];
    private static readonly string[] s_componentRefKeys = ["ref", "component"];
    private static readonly string[] s_templateRefKeys = ["template"];
    private static readonly string[] s_assetRefKeys = ["asset"];
    /// <summary>
    /// Both keys are required: ReadAabb records a separate fault for each one that is missing.
    /// </summary>
    private static readonly string[] s_aabbKeys = ["center", "extents"];

    /// <summary>
    /// The order of the tests matters. Enums and the known structs must be matched before the
    /// general value type test, which turns away whatever struct is left, and the exact reference
    /// types come before the wider Component test. Null is returned when no plan could be made.
    /// </summary>
    private ValuePlan? ReadValue(JsonElement e, Type t, string path)
    {
        if (t == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : Fail(path, "true or false", e);
        }

        if (t == typeof(int))
        {
            // TryGetInt32 also fails on fractions and on numbers outside the range, so 1.5 and
            // 3000000000 both give the "an integer" fault instead of being rounded or cut.
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? new ConstantValue(i) : Fail(path, "an integer", e);
        }

        if (t == typeof(long))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? new ConstantValue(l) : Fail(path, "an integer", e);
        }

        if (t == typeof(float))
        {
            return TryReadFloat(e, out float f) ? new ConstantValue(f) : Fail(path, "a number", e);
        }

        if (t == typeof(double))
        {
            return TryReadDouble(e, out double d) ? new ConstantValue(d) : Fail(path, "a number", e);
        }

        if (t == typeof(string))
        {
            // A string may be null in content, unlike the numbers and vectors above, where JSON
            // null is a fault.
            return e.ValueKind switch
            {
                JsonValueKind.String => new ConstantValue(e.GetString()),
                JsonValueKind.Null => ConstantValue.Null,
                _ => Fail(path, "a string", e),
            };
        }

        if (t.IsEnum)
        {
            return ReadEnum(e, t, path);
        }

        if (t == typeof(Vector2))
        {
            return ReadFloats(e, path, 2, 2, out float[] f) ? new ConstantValue(new Vector2(f[0], f[1])) : null;
        }

        if (t == typeof(Vector3))
        {
            return ReadFloats(e, path, 3, 3, out float[] f) ? new ConstantValue(new Vector3(f[0], f[1], f[2])) : null;
        }

        if (t == typeof(Vector4))
        {
            return ReadFloats(e, path, 4, 4, out float[] f) ? new ConstantValue(new Vector4(f[0], f[1], f[2], f[3])) : null;
        }

        if (t == typeof(Quaternion))
        {
            // Authored as Euler angles in degrees, like a transform's rotation.
            return ReadFloats(e, path, 3, 3, out float[] f) ? new ConstantValue(Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]))) : null;
        }

        if (t == typeof(Rgba))
        {
            // Three or four numbers are accepted, and a missing fourth becomes 1: [0.2, 0.4, 0.6]
            // gives the same value as [0.2, 0.4, 0.6, 1].
            return ReadFloats(e, path, 3, 4, out float[] f) ? new ConstantValue(new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f)) : null;
        }

        if (t == typeof(Aabb))
        {
            return ReadAabb(e, path);
        }

        // Catches the value types not matched above, such as byte, decimal, nullable types and
        // other structs. Support for a new struct has to be added before this test or it is never
        // reached.
        if (t.IsValueType || t == typeof(object))
        {
            return Unsupported(path, t);
        }

        if (t == typeof(GameObject) || t == typeof(Transform) || t == typeof(UI.RectTransform))
        {
            return ReadObjectRef(e, t, path);
        }

        // Every interface type ends up here, including collection interfaces such as IList<T>, so
        // a list field must be declared as an array or a List<T> to reach the collection branch
        // below.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
        {
            return ReadComponentRef(e, t, path);
        }

        if (t == typeof(Template) || t == typeof(ContentTemplate))
        {
            return ReadTemplateRef(e, path);
        }

        if (typeof(DataAsset).IsAssignableFrom(t))
        {
            return ReadAssetRef(e, t, path);
        }

        // Only one-dimensional arrays and exactly List<T> have an element type here. A float[,] or
        // a Dictionary leaves element null and is reported as unsupported, while float[][] works
        // because its element, float[], is read by the same method.
        Type? element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
            : null;
        return element != null ? ReadCollection(e, t, element, path) : Unsupported(path, t);
    }

    /// <summary>
    /// Reads each element through ReadValue with the element type, so nested collections and
    /// references inside lists follow the same rules as single fields. JSON null gives a null
    /// collection, and an empty array gives a collection with no items.
    /// </summary>
    private ValuePlan? ReadCollection(JsonElement e, Type t, Type element, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(path, "an array", e);
        }

        var items = new ValuePlan[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // Elements after a bad one are still read, so one pass reports the faults of the whole
            // array. In [1, "x", 2.5] read as int, both index 1 and index 2 are reported.
            ValuePlan? value = ReadValue(item, element, JsonText.Index(path, i));
            ok &= value != null;
            // The slot may hold null after a failed element. That array never leaves the method,
            // because ok is then false and null is returned.
            items[i++] = value!;
        }

        return ok ? new CollectionValue(t, element, items) : null;
    }

    /// <summary>
    /// Accepts an exact, case-sensitive member name or the number of a defined member.
    /// </summary>
    private ValuePlan? ReadEnum(JsonElement e, Type t, string path)
    {
        // The name is looked up before parsing because Enum.Parse alone would also take numeric
        // text such as "2" and comma-separated lists such as "A, B".
        if (e.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames(t), e.GetString()) >= 0)
        {
            return new ConstantValue(Enum.Parse(t, e.GetString()!));
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            object value = Enum.ToObject(t, number);
            // Enum.ToObject accepts numbers that no member has, so the result is checked. With
            // members 1 and 2, the number 3 is refused even on a flags enum, unless 3 is itself a
            // member.
            if (Enum.IsDefined(t, value))
            {
                return new ConstantValue(value);
            }
        }

        return Fail(path, $"one of {t.Name} ({string.Join(", ", Enum.GetNames(t))})", e);
    }

    /// <summary>
    /// Reads center and extents independently, so a fault in one does not hide a fault in the
    /// other, and builds the box only when both were read.
    /// </summary>
    private ValuePlan? ReadAabb(JsonElement e, string path)
    {
        const string shape = "{ \"center\": [x, y, z], \"extents\": [x, y, z] }";
        if (e.ValueKind != JsonValueKind.Object)
        {
            return Fail(path, shape, e);
        }

        Dictionary<string, JsonElement> props = Keys(e, path, "a box", s_aabbKeys);
        Vector3? center = null;
        Vector3? extents = null;
        if (props.TryGetValue("center", out JsonElement c))
        {
            center = ReadVector3(c, JsonText.Child(path, "center"));
        }
        else
        {
            _record.Error(JsonText.Child(path, "center"), "an array of 3 numbers", "nothing");
        }

        if (props.TryGetValue("extents", out JsonElement x))
        {
            extents = ReadVector3(x, JsonText.Child(path, "extents"));
        }
        else
        {
            _record.Error(JsonText.Child(path, "extents"), "an array of 3 numbers", "nothing");
        }

        return center != null && extents != null ? new ConstantValue(new Aabb(center.Value, extents.Value)) : null;
    }

    /// <summary>
    /// Serves GameObject, Transform and RectTransform fields. The plan holds child indices and not
    /// an object, since only plans exist at this point; the kind says what to take from the object
    /// found.
    /// </summary>
    private ValuePlan? ReadObjectRef(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(e, path, "ref", s_refKeys, ObjectRefShape, out _, out string? refPath))
        {
            return null;
        }

        string refJsonPath = JsonText.Child(path, "ref");
        if (!TryResolveRef(refPath, refJsonPath, out int[] indices, out ObjectPlan? target))
        {
            return null;
        }

        // The check uses the effective state of the target, and the fault is placed on "ref"
        // because the path itself resolved.
        if (t == typeof(UI.RectTransform) && !target.EffectiveIsRect)
        {
            _record.Error(refJsonPath, "a path to a UI object (one with \"rect\")", JsonText.Quote(refPath));
            return null;
        }

        return new ObjectRefValue(indices, t == typeof(GameObject) ? RefKind.GameObject : RefKind.Transform, 0);
    }

    /// <summary>
    /// Works in two steps: settle the wanted type, then find the first component on the target that
    /// fits it. The named type is checked first, so a bad "component" is reported without the ref
    /// path being looked up.
    /// </summary>
    private ValuePlan? ReadComponentRef(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(e, path, "ref", s_componentRefKeys, ComponentRefShape, out Dictionary<string, JsonElement>? props, out string? refPath))
        {
            return null;
        }

        // Without "component" the field's own type is looked for on the target.
        Type wanted = t;
        if (props.TryGetValue("component", out JsonElement componentElement))
        {
            string componentPath = JsonText.Child(path, "component");
            string? name = ReadString(componentElement, componentPath);
            if (name == null)
            {
                return null;
            }

            // An abstract type is allowed because it only filters the target's existing
            // components; nothing is created from it.
            Type? named = _loader.Types.Component(name, allowAbstract: true, out string? problem);
            if (named == null)
            {
                _record.Error(componentPath, "a known component type", Found(name, problem));
                return null;
            }

            // The named type may only narrow the field's type. Without this check a component
            // could be found that cannot be assigned to the field.
            if (!t.IsAssignableFrom(named))
            {
                _record.Error(componentPath, "a component type that fits " + TypeName(t), JsonText.Quote(name));
                return null;
            }

            wanted = named;
        }

        if (!TryResolveRef(refPath, JsonText.Child(path, "ref"), out int[] indices, out ObjectPlan? target))
        {
            return null;
        }

        IReadOnlyList<ComponentPlan> components = target.EffectiveComponents;
        for (int i = 0; i < components.Count; i++)
        {
            // The first fitting component wins, and its position is stored in the plan. If the
            // target has components of types A, B and B, and B is wanted, the index is 1. The
            // position refers to EffectiveComponents, so it is only valid against that same order.
            if (wanted.IsAssignableFrom(components[i].Type))
            {
                return new ObjectRefValue(indices, RefKind.Component, i);
            }
        }

        string present = components.Count == 0 ? "none" : string.Join(", ", components.Select(c => c.Type.Name));
        _record.Error(path, $"a {TypeName(wanted)} component on {JsonText.Quote(refPath)}", present);
        return null;
    }

    private ConstantValue? ReadTemplateRef(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(e, path, "template", s_templateRefKeys, TemplateRefShape, out _, out string? source))
        {
            return null;
        }

        // Passing asInstance as false marks this as a mere reference to the template, in contrast
        // to an object that is built from it.
        TemplateRecord? record = _loader.ReferTemplate(_record, JsonText.Child(path, "template"), source, asInstance: false);
        return record == null ? null : new ConstantValue(record.Template);
    }

    private ConstantValue? ReadAssetRef(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(e, path, "asset", s_assetRefKeys, AssetRefShape, out _, out string? source))
        {
            return null;
        }

        string assetPath = JsonText.Child(path, "asset");
        AssetRecord? record = _loader.ReferAsset(_record, assetPath, source);
        // Covers both a missing record and a record without an asset. No fault is added here; the
        // call above was given the record and the JSON path for that purpose.
        if (record?.Asset == null)
        {
            return null;
        }

        if (!t.IsInstanceOfType(record.Asset))
        {
            _record.Error(assetPath, "a data asset that fits " + TypeName(t), $"{JsonText.Quote(source)}, a {record.Asset.GetType().Name}");
            return null;
        }

        return new ConstantValue(record.Asset);
    }

    /// <summary>Reads { "key": "text", ... } with only the allowed keys.</summary>
    private bool TryReadRefObject(
        JsonElement e,
        string path,
        string key,
        string[] allowed,
        string shape,
        [NotNullWhen(true)] out Dictionary<string, JsonElement>? props,
        [NotNullWhen(true)] out string? text)
    {
        props = null;
        text = null;
        // The main key is tested before Keys runs, so a value of the wrong shape gives one fault
        // showing the whole shape. It also means the key is known to be present when props is
        // indexed below.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out _))
        {
            Fail(path, shape, e);
            return false;
        }

        props = Keys(e, path, "a reference", allowed);
        text = ReadString(props[key], JsonText.Child(path, key));
        return text != null;
    }

    /// <summary>
    /// Finds the object a ref path names in this file's tree, as child indices from the roots. In a scene the
    /// first name is a root's; in a template "." is the root and other paths start below it.
    /// </summary>
    private bool TryResolveRef(
        string refPath,
        string jsonPath,
        out int[] indices,
        [NotNullWhen(true)] out ObjectPlan? target)
    {
        // Set up front so that every early return leaves the out values defined.
        indices = [];
        target = null;
        if (_scope == ReadScope.Asset)
        {
            _record.Error(jsonPath, "no object reference (a data asset lives outside every scene)", JsonText.Quote(refPath));
            return false;
        }

        var path = new List<int>();
        ObjectPlan? node;
        string[] names;
        if (_scope == ReadScope.Template)
        {
            // A template has a single root, which is implied by the path. Its index 0 still goes
            // into the result, so "." gives [0], and "Arm/Hand" gives [0, 1, 0] when Arm is the
            // root's second child and Hand is Arm's first.
            node = _roots[0];
            path.Add(0);
            names = refPath == "." ? [] : refPath.Split('/');
        }
        else
        {
            // A null node makes the first name search the roots. In a scene, "Arm/Hand" gives [1,
            // 0] when Arm is the second root and Hand its first child.
            node = null;
            names = refPath.Split('/');
        }

        for (int n = 0; n < names.Length; n++)
        {
            if (node is { EffectiveUnknown: true })
            {
                // Its template already failed to load; that fault is reported where it belongs.
                return false;
            }

            IReadOnlyList<ObjectPlan> candidates = node == null ? _roots : node.EffectiveChildren;
            int found = -1;
            for (int i = 0; i < candidates.Count; i++)
            {
                // Names are compared ordinally, so case matters, and among siblings with the same
                // name the first is taken.
                if (string.Equals(candidates[i].EffectiveName, names[n], StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }

            if (found < 0)
            {
                string where = _scope == ReadScope.Template ? "template" : "scene";
                _record.Error(jsonPath, $"a path to an object in this {where}", JsonText.Quote(refPath));
                return false;
            }

            node = candidates[found];
            path.Add(found);
        }

        // The loop tests a node only before stepping below it, so the last node on the path is
        // tested here.
        if (node == null || node.EffectiveUnknown)
        {
            return false;
        }

        indices = [.. path];
        target = node;
        return true;
    }

    /// <summary>
    /// Reads an array of min to max numbers. Callers must ignore values when the result is false,
    /// because it can then be empty or hold elements that failed.
    /// </summary>
    private bool ReadFloats(JsonElement e, string path, int min, int max, out float[] values)
    {
        values = [];
        // A value that is not an array counts as -1, which is below any min, so it takes the same
        // fault as an array of the wrong length.
        int count = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            string expected = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
            Fail(path, expected, e);
            return false;
        }

        var result = new float[count];
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (!TryReadFloat(item, out result[i]))
            {
                Fail(JsonText.Index(path, i), "a number", item);
                ok = false;
            }

            i++;
        }

        values = result;
        return ok;
    }

    /// <summary>
    /// Narrows a double to a float and refuses overflow. 1e39 is finite as a double but becomes
    /// infinite as a float, so it fails, while the text "Infinity" was already infinite and passes.
    /// NaN passes too.
    /// </summary>
    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        if (!TryReadDouble(e, out double d))
        {
            return false;
        }

        value = (float)d;
        return !float.IsInfinity(value) || double.IsInfinity(d);
    }

    /// <summary>Numbers, plus the names the writer uses for values JSON has no number for.</summary>
    private static bool TryReadDouble(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A JSON number too large for a double can parse as infinity. The finite test refuses
            // it, so infinity is only accepted when it is written by name.
            return e.TryGetDouble(out value) && double.IsFinite(value);
        }

        if (e.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        switch (e.GetString())
        {
            case "NaN":
                value = double.NaN;
                return true;
            case "Infinity":
                value = double.PositiveInfinity;
                return true;
            case "-Infinity":
                value = double.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    private ValuePlan? Unsupported(string path, Type t)
    {
        _record.Error(path, "a field of a type content can set", TypeName(t));
        return null;
    }

    /// <summary>
    /// Returns null in every case. The ValuePlan return type lets callers record a fault and give
    /// up in a single expression.
    /// </summary>
    private ValuePlan? Fail(string path, string expected, JsonElement found)
    {
        Error(path, expected, found);
        return null;
    }

    /// <summary>
    /// Names a type the way it is written in code for fault texts. For List&lt;float&gt;, the
    /// reflection name "List`1" is cut at the tick and the arguments are added through this same
    /// method, giving "List&lt;Single&gt;".
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
