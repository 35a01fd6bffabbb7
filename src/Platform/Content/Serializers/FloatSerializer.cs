/*
 * Reads and writes float, double and decimal fields, leaving the range check and the fault to
 * ValueReader.TryReadNumber.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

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

        // The value is boxed as exactly the field's type. A float is taken from the element's own
        // text, not narrowed from d; the decimal cast cannot overflow, since d is already within a
        // million of zero.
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
