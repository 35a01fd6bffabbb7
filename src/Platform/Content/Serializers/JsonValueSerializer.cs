using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Any JSON value, kept as it is for code that reads it later against a type it learns then (a scripted edit).</summary>
internal sealed class JsonValueSerializer : ValueSerializer
{
    public override bool Handles(Type t) => t == typeof(JsonElement);

    public override string Expected(Type t) => "a JSON value";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path) => new ConstantValue(e.Clone());

    public override void Write(ValueWriter w, object value, Type t) => ((JsonElement)value).WriteTo(w.Json);
}
