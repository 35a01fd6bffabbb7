using Velmora.Platform.Audio;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>
/// Everything the engine's static facade (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="Layers"/>, <see cref="Physics.Physics"/>, <see cref="Gizmos"/>, <see cref="Rng"/>,
/// <see cref="Application"/>) reads. One per engine, so a new engine starts clean and nothing needs resetting.
/// </summary>
public sealed class EngineContext
{
    private readonly List<Camera> _cameras = new();

    internal EngineContext()
    {
        Capture = new BlankCapture(Input);
    }

    public TimeState Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Layer names, the collision matrix and the query settings; replaced wholesale by content settings.</summary>
    public PhysicsSettings Physics { get; internal set; } = new();

    public GizmoBuffer Gizmos { get; } = new();

    public RandomSource Random { get; } = new(0);

    /// <summary>The one mix: voices started by components, advanced by the frame times.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>Authoring mode: named input axes replace touches, debug drawing runs.</summary>
    public bool IsEditor { get; set; }

    /// <summary>No window.</summary>
    public bool IsHeadless { get; set; }

    /// <summary>The player's data folder and the capture folder in it; the boot sets them.</summary>
    public DataFolders Folders { get; } = new();

    /// <summary>The player's best points per level, and where a new best is saved; the boot loads them.</summary>
    public ProgressState Progress { get; internal set; } = new();

    /// <summary>What the player set (sound, display, aiming, keys): the boot fills it from the data folder or the script.</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>
    /// The game's steps (fixed steps, physics, Update, coroutines, animation, LateUpdate) stop and touches stay from
    /// the game while set; only what runs while paused (the pause menu) goes on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Set by <see cref="Application.Quit"/>: the host ends the run after this frame, the same way as closing the window.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Target and screen read-back: the window's, or blank pictures without one.</summary>
    public IFrameCapture Capture { get; set; }

    /// <summary>Enabled cameras in the order they came alive, whatever scene holds them: the ones with targets render into them.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);
}
