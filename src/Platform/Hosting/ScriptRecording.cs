namespace Velmora.Platform.Hosting;

/// <summary>What a recorded session was played with, so a replay plays it the same.</summary>
[ContentRecord("a recording's header")]
public sealed class ScriptRecording
{
    [Authored("seed", Required = true)]
    public int Seed;

    /// <summary>The level, relative to the content folder.</summary>
    [Authored("scene", Required = true)]
    public string Scene = "";

    [Authored("screen", Required = true)]
    public ScriptScreen Screen = new();

    /// <summary>The level's best points as the session began (0 for none): a replay shows these, not the file's.</summary>
    [Authored("best")]
    public int Best;

    /// <summary>The player's settings of the session (its keys, its aiming), so the replay plays with them; null for the defaults.</summary>
    [Authored("settings")]
    public PlayerSettings? Settings;
}
