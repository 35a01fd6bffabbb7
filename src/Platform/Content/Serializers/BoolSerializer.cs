/*
 * Reads and writes a bool as the JSON literals true and false; the string "true" or the number 1
 * fails, since the kind of the element decides.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

internal sealed class BoolSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(bool);

    public override string Expected(Type t) => "true or false";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : r.Fail(path, Expected(t), e);

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteBooleanValue((bool)value);
}
