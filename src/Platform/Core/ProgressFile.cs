namespace Velmora.Platform;

/// <summary>The progress file: the best points of each level played, by scene path.</summary>
[ContentRecord("the player's progress")]
public sealed class ProgressFile
{
    [Authored("best")]
    public Dictionary<string, int>? Best;
}
