using System.Numerics;
using Velmora.Game.Camera;
using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Level;

/// <summary>
/// The level controller. At creation it becomes <see cref="CurrentLevel"/>; before its first frame it finds the
/// camera mover and the player spawner and lets every active fish spawner place its fish; on its first frame it
/// spawns the diver, opens the welcome message and raises <see cref="OnLevelLoaded"/>, once.
/// </summary>
[RequiresInScene(typeof(WindowsManager), typeof(PlayerSpawner), typeof(CameraMover))]
public class LevelWrapper : Component
{
    public delegate void LevelLoaded();

    public const string WelcomeText =
        "Welcome to Velmora.\n This game intends to be a mix of sea exploring and survival, but now it is just a demo version with very few features. I want to see if there is any demand for this kind of games. If I see this demand, i will definitely finish it, by adding more levels, more weapons, base-building and submarines. For now you can swim here, in this level and shoot some fish. Have a nice day!";

    [Authored]
    public bool ForScreens_DeactivatePlayer;

    [Authored]
    public bool ForScreens_DeactivateUI;

    [Authored(Required = true)]
    public SOMainSettings FORNOW_Settings = null!;

    /// <summary>World height of the water surface.</summary>
    [Authored]
    public float FORNOW_WaterLevel;

    public static LevelWrapper? CurrentLevel;

    public static CameraMover? Camera { get; internal set; }

    private PlayerSpawner _playerSpawner = null!;

    [Authored]
    private SOLevel? _levelData;

    private Player? _player;

    [Authored]
    private List<FishGroupSpawner> _spawners = new();

    public event LevelLoaded? OnLevelLoaded;

    private bool _levelLoaded;
    private bool _initialized;

    [Authored]
    private bool _DrawBounds;

    public Player? Player => _player;

    public SOLevel? LevelData => _levelData;

    /// <summary>Depth in metres below (or above) the water surface; only the height counts.</summary>
    public float GetDepthFromPosition(Vector3 position) =>
        FORNOW_Settings.UnitToMetr * MathF.Abs(position.Y - FORNOW_WaterLevel);

    /// <summary>Rebuilds the spawner list from the active spawners of the scene, in creation order.</summary>
    [EditorAction]
    public void Editor_FindSpawners()
    {
        _spawners ??= new List<FishGroupSpawner>();
        _spawners.Clear();
        List<FishGroupSpawner> found = FindObjectsOfType<FishGroupSpawner>();
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].GameObject.ActiveInHierarchy)
            {
                _spawners.Add(found[i]);
            }
        }
    }

    protected override void Awake() => CurrentLevel = this;

    protected override void Start()
    {
        _initialized = false;
        Initialize();
    }

    protected override void Update()
    {
        if (_initialized && !_levelLoaded)
        {
            _levelLoaded = true;
            StartLevel();
        }
    }

    protected override void OnDrawGizmos()
    {
        if (_DrawBounds && _levelData != null)
        {
            Aabb bounds = _levelData.BoundsForInteractiveFish;
            Gizmos.Color = new Rgba(1f, 0.92156863f, 0.015686275f, 1f);
            Gizmos.DrawWireCube(bounds.Center, bounds.Extents * 2f);
        }
    }

    private void Initialize()
    {
        _levelLoaded = false;

        // With several in a scene, the first created wins.
        Camera = FindObjectOfType<CameraMover>();
        _playerSpawner = FindObjectOfType<PlayerSpawner>()!;
        _initialized = true;

        // Fish go in before the diver exists.
        int count = _spawners.Count;
        for (int i = 0; i < count; i++)
        {
            if (_spawners[i].GameObject.ActiveInHierarchy)
            {
                _spawners[i].PrepareForLevel(_levelData!);
            }
        }
    }

    private void StartLevel()
    {
        _player = _playerSpawner.SpawnPlayer();
        if (ForScreens_DeactivatePlayer)
        {
            _player.GameObject.SetActive(false);
        }

        // A controller of an earlier level may linger in the static; only one in this scene is ours.
        UIControllerGame? ui = UIControllerGame.Instance;
        if (ForScreens_DeactivateUI && ui != null && ui.GameObject.Scene == GameObject.Scene)
        {
            ui.HideUI();
        }

        WindowsManager.Instance!.ShowMessage(WelcomeText);
        OnLevelLoaded?.Invoke();
    }
}
