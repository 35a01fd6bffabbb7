/*
 * Reads the eight integer types through decimal, which holds the full range of each exactly, so
 * one parse and one comparison against Range serve them all before the value is converted to the
 * field's own type.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.Platform.Content;

internal sealed class IntegerSerializer : ValueSerializer
{
    public override bool Handles(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    public override string Expected(Type t) => "an integer";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        // Judged by value, not spelling: 1.0 and 1e3 pass as whole numbers, while 1.5 fails
        // because it truncates to 1.
        if (e.ValueKind != JsonValueKind.Number || !decimal.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d != decimal.Truncate(d))
        {
            return r.Fail(path, Expected(t), e);
        }

        (decimal min, decimal max) = Range(t);
        // A byte field given 300 is refused here with "an integer from 0 to 255".
        if (d < min || d > max)
        {
            return r.Fail(path, string.Create(CultureInfo.InvariantCulture, $"an integer from {min} to {max}"), e);
        }

        // Cannot round or overflow, as d is whole and in range by now.
        return new ConstantValue(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        // A ulong above long.MaxValue would overflow Convert.ToInt64; the other seven types fit in
        // a long.
        if (value is ulong ul)
        {
            w.Json.WriteNumberValue(ul);
        }
        else
        {
            w.Json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The last arm is untested and serves ulong, so a type added to Handles needs its own arm
    /// here.
    /// </summary>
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
