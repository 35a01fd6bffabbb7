/*
 * Converts between JSON number arrays and vectors, rotations and colours. Arity gives the accepted
 * lengths to both Read and Expected, so the check and the fault text agree, while
 * ValueReader.ReadFloats checks each number. Text does the formatting for Write and also for
 * RecordSerializer, which quotes an out-of-range vector with it.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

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

        // ReadFloats has held the length to Arity, so each index used exists. Only a colour's
        // length varies: [1, 0, 0] gets 1 as its fourth part, while [1, 0, 0, 0.5] keeps 0.5.
        object value = t == typeof(Vector2) ? new Vector2(f[0], f[1])
            : t == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : t == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : t == typeof(Quaternion) ? Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]))
            : new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return new ConstantValue(value);
    }

    /// <summary>
    /// Written raw because Text already yields the whole JSON array.
    /// </summary>
    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteRawValue(Text(value, w.Mode));

    /// <summary>
    /// The guarded Quaternion arm must stay above the plain one, or authored output would hold four
    /// numbers, which Read refuses for a rotation. It passes the Euler angles back through Text,
    /// giving three.
    /// </summary>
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

    /// <summary>
    /// The last arm serves Vector3 and also Quaternion, whose authored form is three angles.
    /// </summary>
    private static (int Min, int Max) Arity(Type t) =>
        t == typeof(Vector2) ? (2, 2)
        : t == typeof(Vector4) ? (4, 4)
        : t == typeof(Rgba) ? (3, 4)
        : (3, 3);
}
