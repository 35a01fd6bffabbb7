namespace Velmora.Platform.Hosting;

/// <summary>
/// Where the game runs: a window, or a fixed clock and a script. <see cref="GameBoot.Run"/> drives every host
/// the same way: content checked, host opened, engine made and started, frames, dump, host closed.
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>
    /// Opens the window or reads the input script, after content is checked and before the engine exists.
    /// False when it cannot, with the reason logged; a bad input script throws a content exception.
    /// </summary>
    bool Open(BootContent content);

    bool IsHeadless { get; }

    /// <summary>Whether the input comes from a script or a recording (known before the host opens): such a run plays the same anywhere.</summary>
    bool IsScripted => false;

    /// <summary>What the engine reads touches, keys and the screen size from; valid once open.</summary>
    IInputSource Input { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The next frame's time in seconds, or false when the host is done (its window closed).</summary>
    bool NextFrame(out float dt);

    /// <summary>Shows the frame the engine just ran; <paramref name="last"/> for the frame limit's last one.</summary>
    void Present(Engine engine, bool last);

    /// <summary>Authoring mode: the session the host draws panels for and hands the player's edits to; before the level starts.</summary>
    void Attach(Authoring.EditorSession editor);

    /// <summary>A played window's content watcher, whose fault lines the host shows until they are fixed.</summary>
    void Watch(Authoring.ContentReloader reloader)
    {
    }

    /// <summary>Reads targets and the screen back; null keeps the engine's blank pictures (no window).</summary>
    Rendering.IFrameCapture? Capture => null;

    /// <summary>0, or 1 when something the host was asked for failed (a screenshot that could not be written).</summary>
    int ExitCode { get; }
}
