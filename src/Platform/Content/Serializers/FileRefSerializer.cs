using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Another content file named by path, <c>{ "key": "folder/File.json" }</c>, read and checked with this one.</summary>
internal abstract class FileRefSerializer(string key, string what) : ReferenceSerializer
{
    private readonly JsonKeySet _keys = new(key);

    public override string Expected(Type t) => $"{{ \"{key}\": path }} or null";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(r, e, path, key, _keys, Expected(t), out _, out string? source))
        {
            return null;
        }

        string keyPath = JsonText.Child(path, key);
        return TryLoader(r, keyPath, what, e, out ContentLoader? loader) ? Refer(r, loader, source, keyPath, t) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        w.Json.WriteStartObject();
        w.Json.WriteString(key, SourceOf(value));
        w.Json.WriteEndObject();
    }

    /// <summary>The named file's value, or null after recording why not.</summary>
    protected abstract ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t);

    protected abstract string SourceOf(object value);
}
