namespace Velmora.Platform.Hosting;

/// <summary>An editor action of a live component, run by name.</summary>
[ContentRecord("an editor action")]
public sealed class ScriptAction
{
    [Authored("object", Required = true)]
    public string Object = "";

    [Authored("component", Required = true)]
    public string Component = "";

    [Authored("action", Required = true)]
    public string Action = "";

    public string File = "";

    public string Path = "";
}
