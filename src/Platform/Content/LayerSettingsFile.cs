namespace Velmora.Platform.Content;

/// <summary>settings/layers.json: layer names by index, pairs that do not collide, and whether queries hit triggers.</summary>
[ContentRecord("the layer settings")]
internal sealed class LayerSettingsFile
{
    [Authored("layers", Required = true)]
    public Dictionary<string, string> Layers = new();

    // A pair that is null, or has a null name, is named by the code that reads the pairs.
    [Authored("ignoreCollisions")]
    public List<string?[]?> IgnoreCollisions = new();

    [Authored("queriesHitTriggers")]
    public bool QueriesHitTriggers;
}
