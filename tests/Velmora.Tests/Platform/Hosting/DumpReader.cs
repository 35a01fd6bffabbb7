using System.Text.Json;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>Reads a state dump back: objects by name, their components by type, and vectors as numbers.</summary>
internal static class DumpReader
{
    /// <summary>The top-level objects of a dump.</summary>
    public static JsonElement Objects(JsonElement dump) => dump.GetProperty("objects");

    /// <summary>The objects of a list (a dump's objects or an object's children) with this name.</summary>
    public static IEnumerable<JsonElement> AllNamed(JsonElement list, string name) =>
        list.EnumerateArray().Where(o => o.GetProperty("name").GetString() == name);

    /// <summary>The one object of a list with this name.</summary>
    public static JsonElement Named(JsonElement list, string name) => AllNamed(list, name).Single();

    /// <summary>The one component of an object with this type.</summary>
    public static JsonElement Component(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type);

    /// <summary>The one component of this type on the dump's top-level object of this name.</summary>
    public static JsonElement Component(JsonElement dump, string objectName, string type) => Component(Named(Objects(dump), objectName), type);

    public static float[] Floats(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
}
