/*
 * Reads and writes an animation curve as an array of keys. Reading checks each key and builds the
 * curve at once as a constant, or gives null if a key was bad; writing makes a single raw line
 * with four numbers per key.
 */
using System.Text.Json;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Content;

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
            // Three numbers lie within the range of 2 to 4 that ReadFloats is given below, so this
            // length has to be refused first: [0, 1, 2] has an in-slope but no out-slope.
            if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 3)
            {
                r.Error(keyPath, "[time, value] or [time, value, in-slope, out-slope]", key);
                ok = false;
            }
            else if (r.ReadFloats(key, keyPath, 2, 4, out float[] f))
            {
                // With two numbers the slopes are left to the Keyframe constructor: [0.5, 0.2]
                // sets time and value only.
                keys[i] = f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]);
            }
            else
            {
                // The loop goes on after a bad key so that the rest are checked too; the default
                // key left in the array never reaches a curve.
                ok = false;
            }

            i++;
        }

        return ok ? new ConstantValue(new AnimationCurve(keys)) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var line = new System.Text.StringBuilder("[");
        // Slopes are written for each key, also for one read from the two-number form, so [0, 1]
        // comes back as four numbers. A length of 1 means only the bracket is there, so the first
        // key gets no comma.
        foreach (Keyframe k in ((AnimationCurve)value).Keys)
        {
            line.Append(line.Length == 1 ? "" : ", ").Append(ValueWriter.FloatsText(k.Time, k.Value, k.InTangent, k.OutTangent));
        }

        w.Json.WriteRawValue(line.Append(']').ToString());
    }
}
