using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>A value type that may be left unset (<c>InputAction?</c>): null, or whatever the underlying type takes.</summary>
internal sealed class NullableSerializer : ValueSerializer
{
    public override bool Handles(Type t) => Nullable.GetUnderlyingType(t) is { } inner && ValueSerializers.For(inner) != null;

    public override string Expected(Type t) => Inner(t, out _).Expected(Nullable.GetUnderlyingType(t)!) + " or null";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        ValueSerializer inner = Inner(t, out Type innerType);
        return inner.Read(r, e, innerType, path);
    }

    // A boxed nullable holding a value is a boxed value of the underlying type.
    public override void Write(ValueWriter w, object value, Type t) => Inner(t, out Type innerType).Write(w, value, innerType);

    private static ValueSerializer Inner(Type t, out Type inner)
    {
        inner = Nullable.GetUnderlyingType(t)!;
        return ValueSerializers.For(inner)!;
    }
}
