/*
 * Reads and writes a box as its center and extents, each three numbers. Reading gives one constant
 * plan only when both parts are good, and null otherwise; writing puts out the same two keys, so a
 * written box has the shape the reader asks for.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Content;

internal sealed class AabbSerializer : ValueSerializer
{
    private static readonly JsonKeySet s_keys = new("center", "extents");

    public override bool Handles(Type t) => t == typeof(Aabb);

    public override string Expected(Type t) => "{ \"center\": [x, y, z], \"extents\": [x, y, z] }";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return r.Fail(path, Expected(t), e);
        }

        JsonKeys props = r.Keys(e, path, "a box", s_keys);
        // Both parts are read before either is tested, so a box with two bad parts goes through
        // the checks for both in one pass.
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

    private static Vector3? Part(ValueReader r, JsonKeys props, string path, string key)
    {
        string partPath = JsonText.Child(path, key);
        if (props.TryGetValue(key, out JsonElement part))
        {
            return r.TryRead(part, partPath, out Vector3 v) ? v : null;
        }

        // A missing key is an error, not a zero vector: { "center": [0, 1, 0] } alone fails at the
        // path of "extents".
        r.Error(partPath, ValueReader.FloatsShape(3, 3), "nothing");
        return null;
    }
}
