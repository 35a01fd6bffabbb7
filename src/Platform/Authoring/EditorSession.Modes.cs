namespace Velmora.Platform.Authoring;

/// <summary>Edit mode and play mode.</summary>
public sealed partial class EditorSession
{
    /// <summary>Whether a copy of the authored scene is playing (F5); false while the authored scene is shown stopped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Plays a copy of the authored scene.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Drops the played copy and shows the authored scene as it was.</summary>
    public void Stop() => IsPlaying = false;
}
