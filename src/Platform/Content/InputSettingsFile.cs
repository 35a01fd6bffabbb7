namespace Velmora.Platform.Content;

/// <summary>settings/input.json: the named axes, their keys and smoothing.</summary>
[ContentRecord("the input settings")]
internal sealed class InputSettingsFile
{
    [Authored("axes", Required = true)]
    public List<AxisBinding> Axes = new();
}
