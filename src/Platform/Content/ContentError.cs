namespace Velmora.Platform.Content;

/// <summary>One fault in a content file: where it is and what was expected there.</summary>
public sealed class ContentError
{
    public ContentError(string file, string jsonPath, string expected, string found)
    {
        File = file;
        JsonPath = jsonPath;
        Expected = expected;
        Found = found;
    }

    /// <summary>Content-relative path of the file the fault is in.</summary>
    public string File { get; }

    /// <summary>Where in the file: a JSON path such as "$.objects[0].name", or "line 3, column 7" for malformed JSON.</summary>
    public string JsonPath { get; }

    public string Expected { get; }

    public string Found { get; }

    public override string ToString() => $"{File}: {JsonPath}: expected {Expected}, found {Found}";
}
