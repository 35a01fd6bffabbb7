using System.Text.Json.Serialization;

namespace Velmora.Platform.Hosting;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
[JsonSerializable(typeof(List<ScriptFrame>))]
internal sealed partial class ScriptJsonContext : JsonSerializerContext
{
}
