using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// What reading one file's values needs: where faults go, and, for scenes, templates and assets, the loader
/// (templates, assets, type names) and the file's object tree. Settings files and input scripts have neither.
/// Every fault is recorded as "file: $.path: expected ..., found ..." and reading goes on.
/// </summary>
internal sealed class ValueReader(FileRecord record, ContentLoader? loader = null, IObjectTree? tree = null)
{
    public FileRecord Record { get; } = record;

    public ContentLoader? Loader { get; } = loader;

    public IObjectTree? Tree { get; } = tree;

    /// <summary>Reads a value for a field or setting of type <paramref name="t"/>; null after recording a fault.</summary>
    public ValuePlan? Read(JsonElement e, Type t, string path)
    {
        ValueSerializer? serializer = ValueSerializers.For(t);
        return serializer == null ? Unsupported(path, t) : serializer.Read(this, e, t, path);
    }

    /// <summary>Reads a plain value (a number, a vector, a string) of type T; false after recording a fault.</summary>
    public bool TryRead<T>(JsonElement e, string path, [MaybeNullWhen(false)] out T value)
    {
        if (Read(e, typeof(T), path) is ConstantValue { Value: T v })
        {
            value = v;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>
    /// A string the file's shape needs (a name, a type, a path); null after recording a fault. Unlike a string
    /// field it may not be null, for callers take null to mean the fault is recorded.
    /// </summary>
    public string? ReadString(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString();
        }

        Error(path, "a string", e);
        return null;
    }

    public void Error(string path, string expected, string found) => Record.Error(path, expected, found);

    public void Error(string path, string expected, JsonElement found) => Record.Error(path, expected, JsonText.Describe(found));

    /// <summary>Records the fault and returns null, for serializers' one-line refusals.</summary>
    public ValuePlan? Fail(string path, string expected, JsonElement found)
    {
        Error(path, expected, found);
        return null;
    }

    public ValuePlan? Unsupported(string path, Type t)
    {
        Error(path, "a field of a type content can set", ValueSerializers.TypeName(t));
        return null;
    }

    /// <summary>An object's properties by key; unknown and repeated keys are faults.</summary>
    public JsonKeys Keys(JsonElement e, string path, string what, JsonKeySet allowed)
    {
        int present = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // Matched on the file's own bytes: a key's text is made only for a fault.
            int slot = allowed.SlotOf(p);
            if (slot < 0)
            {
                string name = p.Name;
                Error(JsonText.Child(path, name), $"a key of {what} ({allowed.Listing})", JsonText.Quote(name));
            }
            else if ((present & (1 << slot)) != 0)
            {
                string name = p.Name;
                Repeated(JsonText.Child(path, name), name);
            }
            else
            {
                present |= 1 << slot;
            }
        }

        return new JsonKeys(e, allowed, present);
    }

    /// <summary>False, after recording the fault, for a key the object has had already (JSON lets a file repeat one).</summary>
    public bool IsNewKey(HashSet<string> seen, string key, string keyPath)
    {
        if (seen.Add(key))
        {
            return true;
        }

        Repeated(keyPath, key);
        return false;
    }

    private void Repeated(string keyPath, string key) => Error(keyPath, "each key once", "a second " + JsonText.Quote(key));

    /// <summary>What a content number may be: finite, and no larger than any world or setting the game has.</summary>
    public const double MaxMagnitude = 1e6;

    public const string NumberRange = "a number from -1000000 to 1000000";

    /// <summary>A JSON array of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public bool ReadFloats(JsonElement e, string path, int min, int max, out float[] values)
    {
        values = [];
        int count = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            Error(path, FloatsShape(min, max), e);
            return false;
        }

        float[] result = new float[count];
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // The item's path is made only for a fault: a scene holds three of these per object.
            if (IsContentNumber(item, out double d))
            {
                result[i] = ToFloat(item, d);
            }
            else
            {
                ok &= TryReadFloat(item, JsonText.Index(path, i), out result[i]);
            }

            i++;
        }

        values = result;
        return ok;
    }

    public static string FloatsShape(int min, int max) =>
        min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";

    /// <summary>A float within the content range; false after recording why not.</summary>
    public bool TryReadFloat(JsonElement e, string path, out float value)
    {
        bool ok = TryReadNumber(e, path, out double d);
        value = ToFloat(e, d);
        return ok;
    }

    /// <summary>
    /// The text read straight as a float: through a double, a text lying almost on a midpoint between two floats
    /// could round twice to the wrong one, and the shortest text of every float written must read back to it.
    /// </summary>
    public static float ToFloat(JsonElement e, double d) => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : (float)d;

    /// <summary>Three numbers within the content range, read with no fault recorded either way; the common case needs no path.</summary>
    public static bool TryPlainVector3(JsonElement e, out Vector3 value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            return false;
        }

        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (!IsContentNumber(item, out double d))
            {
                return false;
            }

            f[i++] = ToFloat(item, d);
        }

        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>Whether a value is a number within the content range, with no fault recorded either way.</summary>
    private static bool IsContentNumber(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude;
    }

    /// <summary>A number within the content range; false after recording why not ("a number", or the range).</summary>
    public bool TryReadNumber(JsonElement e, string path, out double value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
        {
            Error(path, "a number", e);
            return false;
        }

        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
        {
            Error(path, NumberRange, e);
            return false;
        }

        value = d;
        return true;
    }
}
