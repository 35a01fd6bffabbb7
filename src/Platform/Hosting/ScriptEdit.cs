using System.Text.Json;

namespace Velmora.Platform.Hosting;

/// <summary>
/// An edit of one authored field, the value in the content form: of a live component, or, with a file, of a data
/// asset (the field alone) or of a template's component (object "." is its root).
/// </summary>
[ContentRecord("a field edit")]
public sealed class ScriptEdit
{
    /// <summary>A template or data asset file to edit instead of the live scene: "assets/fish/Grouper.json".</summary>
    [Authored("file")]
    public string? ContentFile;

    /// <summary>The object's path in the live scene ("Level" or "Level/Spawner"), or in the template.</summary>
    [Authored("object")]
    public string Object = "";

    [Authored("component")]
    public string Component = "";

    [Authored("field", Required = true)]
    public string Field = "";

    [Authored("value", Required = true)]
    public JsonElement Value;

    /// <summary>Where the entry sits, for fault lines: the script file and "$[3].edits[0]".</summary>
    public string File = "";

    public string Path = "";
}
