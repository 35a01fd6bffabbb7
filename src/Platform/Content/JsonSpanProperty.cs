namespace Velmora.Platform.Content;

/// <summary>One property of a JSON object, by byte offsets into the file's text.</summary>
internal readonly record struct JsonSpanProperty(string Name, int KeyStart, int ValueStart, int ValueEnd);
