namespace Velmora.Platform.Authoring;

/// <summary>Writes a session's edits back into its scene file.</summary>
internal static class SceneSaver
{
    public static bool Save(EditorSession session, out string status)
    {
        status = "not built yet";
        return false;
    }
}
