namespace Velmora.Platform.Content;

/// <summary>
/// Where an object or component was written: a content file and the JSON path of its entry there, so the
/// authoring tool can save an edit into the file and a reload can find what a changed file built.
/// </summary>
public sealed record ContentOrigin(string Source, string JsonPath);
