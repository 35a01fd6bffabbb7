/*
 * Reads and writes a char as a one-character string, counted in UTF-16 units: "" fails, and so
 * does an emoji that takes two units.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

internal sealed class CharSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(char);

    public override string Expected(Type t) => "a string of one character";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? new ConstantValue(s[0]) : r.Fail(path, Expected(t), e);

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteStringValue(value.ToString());
}
