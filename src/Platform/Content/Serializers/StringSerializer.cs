/*
 * Carries string fields to and from JSON unchanged, the empty string included.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

internal sealed class StringSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(string);

    public override string Expected(Type t) => "a string";

    /// <summary>
    /// Null is accepted here, unlike in ValueReader.ReadString; RecordSerializer.ReadField has
    /// already refused it for fields that are required or declared non-null.
    /// </summary>
    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) => e.ValueKind switch
    {
        JsonValueKind.String => new ConstantValue(e.GetString()),
        JsonValueKind.Null => ConstantValue.Null,
        _ => r.Fail(path, Expected(t), e),
    };

    public override void Write(ValueWriter w, object value, Type t) => w.Json.WriteStringValue((string)value);
}
