using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.UI;
using Velmora.Game.Weapons;
using Velmora.Platform;

namespace Velmora.Bench.Soak;

/// <summary>
/// The live objects of the kinds a soak watches, kept up to date after each frame without walking the whole
/// scene: objects are listed in creation order with rising ids, so only the tail past the last id seen is new.
/// </summary>
internal sealed class SoakCensus
{
    private readonly List<GameObject> _fish = new(64);
    private readonly List<GameObject> _arrows = new(16);
    private readonly List<GameObject> _bubbles = new(16);
    private readonly List<WindowMessage> _windows = new(4);
    private Scene? _scene;
    private long _lastId;

    public IReadOnlyList<GameObject> Fish => _fish;

    public int FishCount => _fish.Count;

    public int ArrowCount => _arrows.Count;

    public int BubbleCount => _bubbles.Count;

    public int WindowCount => _windows.Count;

    public int FishSeen { get; private set; }

    public int FishGone { get; private set; }

    public int ArrowsSeen { get; private set; }

    public int BubblesSeen { get; private set; }

    public int WindowsSeen { get; private set; }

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
            _windows.Clear();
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
        _windows.RemoveAll(static w => w.IsDestroyed);
    }

    /// <summary>A message window that is shown and not yet closed; null when none is.</summary>
    public WindowMessage? OpenWindow()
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
    public int WatchedObjects() => Objects(_fish) + Objects(_arrows) + Objects(_bubbles) + WindowObjects();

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
        else if (go.GetComponent<WindowMessage>() is { } window)
        {
            _windows.Add(window);
            WindowsSeen++;
        }
    }

    private int WindowObjects()
    {
        int n = 0;
        foreach (WindowMessage w in _windows)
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
