namespace Velmora.Platform.Content;

/// <summary>A JSON object in a file's text: where it opens and closes, and its own properties in file order.</summary>
internal sealed record JsonSpanObject(int Start, int End, IReadOnlyList<JsonSpanProperty> Properties);
