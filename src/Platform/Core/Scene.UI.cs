using Velmora.Platform.UI;

namespace Velmora.Platform;

public sealed partial class Scene
{
    private readonly ButtonPresses _buttonPresses = new();

    /// <summary>Live buttons in the order they came alive; keys click the newest first.</summary>
    internal List<Button> ShortcutButtons { get; } = new();

    /// <summary>Tie-break order of this scene's canvases, in the order they came alive.</summary>
    internal long NextCanvasSequence { get; set; }

    // Clicks land after every Update has seen the frame's touches, so a click never races the input manager.
    partial void AfterFrameUpdates()
    {
        Canvas.RefreshAll(this);
        _buttonPresses.Process(this);
    }
}
