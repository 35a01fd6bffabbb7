using Velmora.Game.Dive;
using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.UI;
using Velmora.Game.Weapons;
using Velmora.Platform;

namespace Velmora.Bench.Soak;

/// <summary>
/// The live objects of the kinds a soak watches, kept up to date after each frame without walking the whole
/// scene: objects are listed in creation order with rising ids, so only the tail past the last id seen is new.
/// A level load replaces every object, so a new scene is taken in whole and nothing of the old one is kept.
/// </summary>
internal sealed class SoakCensus
{
    // Templates that may not exist yet: their copies carry the template's root name.
    private const string SandPuff = "SandPuff";
    private const string BubbleBurst = "BubbleBurst";

    private readonly List<GameObject> _fish = new(64);
    private readonly List<GameObject> _arrows = new(16);
    private readonly List<GameObject> _bubbles = new(16);
    private readonly List<GameObject> _popups = new(16);
    private readonly List<GameObject> _puffs = new(16);
    private readonly List<WindowBase> _windows = new(4);
    private Scene? _scene;
    private long _lastId;

    public IReadOnlyList<GameObject> Fish => _fish;

    public int FishCount => _fish.Count;

    public int ArrowCount => _arrows.Count;

    public int BubbleCount => _bubbles.Count;

    /// <summary>Message windows (the welcome) live.</summary>
    public int MessageWindowCount { get; private set; }

    /// <summary>Dive-over windows live.</summary>
    public int DiveWindowCount { get; private set; }

    public int PopupCount => _popups.Count;

    public int PuffCount => _puffs.Count;

    /// <summary>The level's dive rules, found anew with each level.</summary>
    public DiveRules? Rules { get; private set; }

    /// <summary>The run's dive counter, kept across levels (its object moves into each new scene).</summary>
    public DiveRun? Run { get; private set; }

    public int FishSeen { get; private set; }

    public int FishGone { get; private set; }

    public int ArrowsSeen { get; private set; }

    public int BubblesSeen { get; private set; }

    public int WindowsSeen { get; private set; }

    public int DiveWindowsSeen { get; private set; }

    public int PopupsSeen { get; private set; }

    public int PuffsSeen { get; private set; }

    /// <summary>Scenes loaded after the first one (a restart, a next level).</summary>
    public int LevelLoads { get; private set; }

    public void Update(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene numbers its objects afresh.
            LevelLoads += _scene != null ? 1 : 0;
            _scene = scene;
            _lastId = 0;
            _fish.Clear();
            _arrows.Clear();
            _bubbles.Clear();
            _popups.Clear();
            _puffs.Clear();
            _windows.Clear();
            Rules = null;
            Run = null;
        }

        IReadOnlyList<GameObject> all = scene.AllObjects;
        int first = all.Count;
        while (first > 0 && all[first - 1].InstanceId > _lastId)
        {
            first--;
        }

        for (int i = first; i < all.Count; i++)
        {
            Classify(all[i]);
        }

        if (all.Count > 0)
        {
            _lastId = Math.Max(_lastId, all[^1].InstanceId);
        }

        FishGone += _fish.RemoveAll(static go => go.IsDestroyed);
        _arrows.RemoveAll(static go => go.IsDestroyed);
        _bubbles.RemoveAll(static go => go.IsDestroyed);
        _popups.RemoveAll(static go => go.IsDestroyed);
        _puffs.RemoveAll(static go => go.IsDestroyed);
        _windows.RemoveAll(static w => w.IsDestroyed);
        int dive = 0;
        foreach (WindowBase w in _windows)
        {
            dive += w is WindowDiveOver ? 1 : 0;
        }

        DiveWindowCount = dive;
        MessageWindowCount = _windows.Count - dive;
    }

    /// <summary>A window (the welcome, a dive's end) that is shown and not yet closed; null when none is.</summary>
    public WindowBase? OpenWindow()
    {
        for (int i = _windows.Count - 1; i >= 0; i--)
        {
            if (!_windows[i].OnDelete && _windows[i].IsActiveAndEnabled)
            {
                return _windows[i];
            }
        }

        return null;
    }

    /// <summary>Game objects in the watched kinds' trees (each instance with its children).</summary>
    public int WatchedObjects() => Objects(_fish) + Objects(_arrows) + Objects(_bubbles) + Objects(_popups) + Objects(_puffs) + WindowObjects();

    private void Classify(GameObject go)
    {
        if (go.GetComponent<SingleFishAIBase>() != null)
        {
            _fish.Add(go);
            FishSeen++;
        }
        else if (go.GetComponent<HarpoonArrow>() != null)
        {
            _arrows.Add(go);
            ArrowsSeen++;
        }
        else if (go.GetComponent<Bubbles>() != null)
        {
            _bubbles.Add(go);
            BubblesSeen++;
        }
        else if (go.GetComponent<CatchPopup>() != null)
        {
            _popups.Add(go);
            PopupsSeen++;
        }
        else if (go.Name is SandPuff or BubbleBurst)
        {
            _puffs.Add(go);
            PuffsSeen++;
        }
        else if (go.GetComponent<WindowBase>() is { } window)
        {
            _windows.Add(window);
            WindowsSeen += window is WindowMessage ? 1 : 0;
            DiveWindowsSeen += window is WindowDiveOver ? 1 : 0;
        }
        else if (go.GetComponent<DiveRules>() is { } rules)
        {
            Rules = rules;
        }
        else if (go.GetComponent<DiveRun>() is { } run)
        {
            Run = run;
        }
    }

    private int WindowObjects()
    {
        int n = 0;
        foreach (WindowBase w in _windows)
        {
            n += TreeSize(w.Transform);
        }

        return n;
    }

    private static int Objects(List<GameObject> roots)
    {
        int n = 0;
        foreach (GameObject go in roots)
        {
            n += TreeSize(go.Transform);
        }

        return n;
    }

    private static int TreeSize(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += TreeSize(t.GetChild(i));
        }

        return n;
    }
}
