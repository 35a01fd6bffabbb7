using System.Text.Json;

namespace Velmora.Platform.Hosting;

/// <summary>An edit of one authored field of a live component, the value in the content form.</summary>
[ContentRecord("a field edit")]
public sealed class ScriptEdit
{
    /// <summary>The object's path in the live scene: "Level" or "Level/Spawner".</summary>
    [Authored("object", Required = true)]
    public string Object = "";

    [Authored("component", Required = true)]
    public string Component = "";

    [Authored("field", Required = true)]
    public string Field = "";

    [Authored("value", Required = true)]
    public JsonElement Value;

    /// <summary>Where the entry sits, for fault lines: the script file and "$[3].edits[0]".</summary>
    public string File = "";

    public string Path = "";
}
