/*
 * Builds a small working level in code, so that tests can watch the level's startup and change any
 * part of it. The constructor runs one empty frame, makes the objects, wires their private fields
 * by name, and hands the roots to Scene.Load. It returns before the level's first frame, which
 * leaves the test time to subscribe to events. Frames and Frame then advance the engine by Dt.
 * RecordingPlayer and RecordingSpawner take the places of the real diver and spawners and note
 * what the level does with them.
 */
using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Diver;
using Velmora.Tests.Game.UI;

namespace Velmora.Tests.Game.Level;

/// <summary>A diver that remembers where it stood when it was initialised and how often it was asked.</summary>
internal sealed class RecordingPlayer : Player
{
    public Vector3? InitializedAt;
    public int InitializeCalls;

    public override void Initialize()
    {
        InitializeCalls++;
        // Only the first call's position is kept, since the diver is initialised twice and has
        // moved by the second. It is read before the base method runs, so nothing done there can
        // alter it.
        InitializedAt ??= Transform.Position;
        base.Initialize();
    }
}

/// <summary>
/// Replaces a spawner's preparation with a note of it: the base method is not called, so none of
/// its work is done. Spawners that share one Journal list show the order in which they were asked;
/// with no list, only the level data is kept.
/// </summary>
internal sealed class RecordingSpawner : FishGroupSpawner
{
    public List<string>? Journal;
    public SOLevel? Received;

    public override void PrepareForLevel(SOLevel levelData)
    {
        Received = levelData;
        Journal?.Add(Name);
    }
}

/// <summary>
/// The smallest complete level: controller, spawn point, input manager, windows under a canvas and,
/// optionally, a HUD with its controller.
/// </summary>
internal sealed class LevelScene
{
    public static readonly Vector3 SpawnPoint = new(0f, 4f, -7f);

    /// <summary>
    /// For tests that script no input: it passes on a fresh FakeInput and leaves the diver's
    /// template as it is.
    /// </summary>
    public LevelScene(bool withUIController = true, Action<LevelWrapper>? configure = null, params GameObject[] extraRoots)
        : this(new FakeInput(), withUIController, configure, null, extraRoots)
    {
    }

    public LevelScene(
        FakeInput input,
        bool withUIController = true,
        Action<LevelWrapper>? configure = null,
        Action<GameObject>? configureDiver = null,
        params GameObject[] extraRoots)
    {
        Source = input;
        Engine = GameStatics.NewEngine(input);

        // One frame first so the input manager is made with this screen's size.
        Engine.Frame(Dt);
        // One unit is one metre, so a depth in this level equals the distance in units from the
        // surface at y = 10.
        Settings = new SOMainSettings()
            .Set("_unitToMeter", 1f)
            .Set("_defaultOxygenTankCapacity", 100f)
            .Set("_oxygenPerSecRate", 2f);
        LevelData = new SOLevel();

        var levelGo = new GameObject("Level");
        Level = levelGo.AddComponent<LevelWrapper>();
        Level.FORNOW_Settings = Settings;
        Level.FORNOW_WaterLevel = 10f;
        Level.Set("_levelData", LevelData);
        // Runs after the defaults, so a test can replace any of them, and before the scene is
        // loaded, so the level starts with the changed values. The spawner, windows and HUD do not
        // exist yet at this point.
        configure?.Invoke(Level);

        var spawnGo = new GameObject("PlayerSpawner");
        spawnGo.Transform.Position = SpawnPoint;
        spawnGo.AddComponent<PlayerSpawner>()
            .Set("_transformCached", spawnGo.Transform)
            .Set("_playerTemplate", TestDiver.Template<RecordingPlayer>(configureDiver));

        var inputGo = new GameObject("Input");
        Input = inputGo.AddComponent<InputManager>();

        var ui = GameObject.CreateUI("UI");
        ui.AddComponent<Canvas>();
        var windows = GameObject.CreateUI("Windows");
        windows.Transform.SetParent(ui.Transform, false);
        WindowsContainer = windows.Transform;
        ui.AddComponent<WindowsManager>()
            .Set("_windMessage", WindowTemplates.Message())
            .Set("_windowsWrapper", windows.Transform);

        Hud = GameObject.CreateUI("HUD");
        Canvas hudCanvas = Hud.AddComponent<Canvas>();
        // Without its controller the HUD is still a canvas in the scene, which lets a test see
        // what the level does when no controller is there.
        if (withUIController)
        {
            Hud.AddComponent<UIControllerGame>().Set("_mainCanvas", hudCanvas);
        }

        // The diver is not among the roots, because the level gets it from the spawner's template.
        // Extra roots come last.
        List<GameObject> roots = [levelGo, spawnGo, inputGo, ui, Hud, .. extraRoots];
        Engine.Scene.Load(roots);
    }

    /// <summary>Frame time of <see cref="Frames"/>: one fixed step a frame.</summary>
    public const float Dt = 0.02f;

    public Engine Engine { get; }

    public FakeInput Source { get; }

    public SOMainSettings Settings { get; }

    public SOLevel LevelData { get; }

    public LevelWrapper Level { get; }

    public InputManager Input { get; }

    public Transform WindowsContainer { get; }

    public GameObject Hud { get; }

    /// <summary>
    /// Read it only after a frame has run, when the level has its diver. The cast holds because the
    /// spawner's template is a RecordingPlayer.
    /// </summary>
    public RecordingPlayer Diver => (RecordingPlayer)Level.Player!;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(Dt);
        }
    }

    /// <summary>One frame with these touches.</summary>
    public void Frame(params Touch[] touches)
    {
        Source.Touches.AddRange(touches);
        Engine.Frame(Dt);
    }
}
