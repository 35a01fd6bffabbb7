namespace Velmora.Platform;

/// <summary>
/// What the player sets for themselves (sound, display, aiming, keys), kept in the data folder's settings.json. One
/// object per engine, changed in place, so the readers that hold it (the devices, the mixer, the window) always see
/// the current values; whoever changes a value calls <see cref="MarkChanged"/>.
/// </summary>
[ContentRecord("the player's settings")]
public sealed class PlayerSettings
{
    [Authored("masterVolume")]
    [InRange("a volume", Min = 0, Max = 1)]
    public float MasterVolume = 1f;

    [Authored("effectsVolume")]
    [InRange("a volume", Min = 0, Max = 1)]
    public float EffectsVolume = 1f;

    [Authored("ambienceVolume")]
    [InRange("a volume", Min = 0, Max = 1)]
    public float AmbienceVolume = 1f;

    [Authored("fullscreen")]
    public bool Fullscreen;

    [Authored("windowWidth")]
    [InRange("a window width", Min = 320, Max = 16384)]
    public int WindowWidth = 1280;

    [Authored("windowHeight")]
    [InRange("a window height", Min = 240, Max = 16384)]
    public int WindowHeight = 720;

    [Authored("vsync")]
    public bool VSync = true;

    /// <summary>Frames a second the window waits down to; 0 for no cap.</summary>
    [Authored("frameCap")]
    [InRange("a frame cap", Min = 0, Max = 1000)]
    public int FrameCap = 60;

    [Authored("showDebugNumbers")]
    public bool ShowDebugNumbers;

    /// <summary>How far the aim moves for the mouse's travel: 1 is the game's own scale.</summary>
    [Authored("aimSensitivity")]
    [InRange("an aim sensitivity", Min = 0.25, Max = 4)]
    public float AimSensitivity = 1f;

    /// <summary>The aim follows the pointer from the diver, the left button held (on), or a drag on the right half (off).</summary>
    [Authored("pointerAim")]
    public bool PointerAim = true;

    [Authored("bindings")]
    public InputBindings Bindings = new();

    /// <summary>Rises with every change, so readers apply and the store saves only when something changed.</summary>
    public int Revision { get; private set; }

    public void MarkChanged() => Revision++;
}
