namespace Velmora.Platform.Hosting;

/// <summary>What happens in one frame of a script.</summary>
[ContentRecord("an input script entry")]
public sealed class ScriptFrame
{
    [Authored("frame", Required = true)]
    public int Frame;

    /// <summary>The frame's time in seconds; NaN (not given) takes the host's.</summary>
    [Authored("dt")]
    public float Dt = float.NaN;

    /// <summary>The screen's size from this frame on (a window resized or made fullscreen).</summary>
    [Authored("screen")]
    public ScriptScreen? Screen;

    [Authored("touches")]
    public List<ScriptTouch>? Touches;

    /// <summary>The mouse, from which the game makes its finger: where it is and its left button.</summary>
    [Authored("pointer")]
    public ScriptPointer? Pointer;

    [Authored("keysDown")]
    public List<Key>? KeysDown;

    [Authored("keysUp")]
    public List<Key>? KeysUp;

    /// <summary>Every key held in this frame, where that is not what the presses and releases so far make it.</summary>
    [Authored("keysHeld")]
    public List<Key>? KeysHeld;

    [Authored("axes")]
    public Dictionary<string, float>? Axes;

    /// <summary>Field edits as the authoring tool makes them, applied as the frame starts (authoring mode only).</summary>
    [Authored("edits")]
    public List<ScriptEdit>? Edits;

    /// <summary>Editor actions run as the frame starts, after the frame's edits (authoring mode only).</summary>
    [Authored("actions")]
    public List<ScriptAction>? Actions;

    /// <summary>A hand-written script's settings (bindings, aiming): only in the first entry, with frame 0.</summary>
    [Authored("settings")]
    public PlayerSettings? Settings;

    /// <summary>Editor commands run as the frame starts, after its edits and actions (authoring mode only).</summary>
    [Authored("ops")]
    public List<ScriptOp>? Ops;

    /// <summary>A recording's header: only in the first entry, with frame 0.</summary>
    [Authored("recording")]
    public ScriptRecording? Recording;
}
