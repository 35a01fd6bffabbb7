using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Game.Dive;

/// <summary>
/// The dive's catch: every fish that dies counts for its kind and its kind's points, with a "+N" where it was;
/// and the schools are restocked: a spawner whose live fish fall to half of what it placed gets new ones.
/// Sits on the level beside the level controller.
/// </summary>
public class DiveCatch : Component
{
    [Authored]
    [TemplateOf(typeof(CatchPopup))]
    private Template? _popupTemplate;

    /// <summary>A screen-wide UI rectangle the "+N" labels go in.</summary>
    [Authored]
    private RectTransform? _popupContainer;

    [EditorVisible]
    private int _points;

    [EditorVisible]
    private int _kills;

    /// <summary>The kinds caught, in the order first caught; <see cref="_counts"/> holds how many of each.</summary>
    [EditorVisible]
    private readonly List<SOFish> _kinds = new();

    [EditorVisible]
    private readonly List<int> _counts = new();

    /// <summary>Set when the dive is over: nothing more counts.</summary>
    [EditorVisible]
    private bool _closed;

    private static readonly Vector2 PopupMargin = new(140f, 90f);

    private readonly List<SingleFishAIBase> _watched = new(64);
    private List<FishGroupSpawner> _spawners = new();
    private bool _started;

    public int Points => _points;

    public int Kills => _kills;

    public IReadOnlyList<SOFish> Kinds => _kinds;

    public IReadOnlyList<int> Counts => _counts;

    /// <summary>Ends the counting: a harpoon still flying after the dive's end catches nothing.</summary>
    public void Close() => _closed = true;

    protected override void Start()
    {
        if (LevelWrapper.CurrentLevel is { } level)
        {
            level.OnLevelLoaded += CurrentLevel_OnLevelLoaded;
        }
    }

    protected override void Update()
    {
        if (!_started)
        {
            return;
        }

        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            SingleFishAIBase fish = _watched[i];
            if (fish.OnDelete || fish.IsDestroyed)
            {
                if (fish.OnDelete && !_closed)
                {
                    Count(fish);
                }

                _watched[i] = _watched[^1];
                _watched.RemoveAt(_watched.Count - 1);
            }
        }

        Restock();
    }

    private void CurrentLevel_OnLevelLoaded()
    {
        _started = true;
        _watched.AddRange(FindObjectsOfType<SingleFishAIBase>());
        _spawners = FindObjectsOfType<FishGroupSpawner>();
    }

    private void Count(SingleFishAIBase fish)
    {
        SOFish kind = fish.FishData;
        int at = _kinds.IndexOf(kind);
        if (at < 0)
        {
            _kinds.Add(kind);
            _counts.Add(0);
            at = _kinds.Count - 1;
        }

        _counts[at]++;
        _kills++;
        _points += kind.Points;
        ShowPopup(kind.Points, fish.TransformCached.Position);
    }

    private void ShowPopup(int points, Vector3 where)
    {
        if (_popupTemplate == null || _popupContainer == null || Velmora.Platform.Rendering.Camera.Main is not { } camera)
        {
            return;
        }

        Vector3 screen = camera.WorldToScreenPoint(where);
        if (screen.Z <= 0f)
        {
            return;
        }

        // Screen pixels to the container's units: the canvas scales with the screen's height.
        Rect area = _popupContainer.GetScreenRect();
        float scale = area.Height / MathF.Max(_popupContainer.Rect.Height, 1f);
        Vector2 size = _popupContainer.Rect.Size;

        // A catch just off screen still shows, at the edge nearest to it.
        var at = new Vector2(
            VectorMath.Clamp((screen.X - area.X) / scale, PopupMargin.X, size.X - PopupMargin.X),
            VectorMath.Clamp((screen.Y - area.Y) / scale, PopupMargin.Y, size.Y - (2f * PopupMargin.Y)));
        GameObject created = Instantiate(_popupTemplate, _popupContainer);
        created.GetComponent<CatchPopup>()?.Show(points, at);
    }

    /// <summary>Fills a spawner back up to what it placed once half of its fish are gone, away from the diver.</summary>
    private void Restock()
    {
        if (LevelWrapper.CurrentLevel?.Player is not { } player)
        {
            return;
        }

        for (int i = 0; i < _spawners.Count; i++)
        {
            FishGroupSpawner spawner = _spawners[i];
            int placed = spawner.PlacedCount;
            int live = spawner.LiveFishCount;
            if (placed == 0 || spawner.IsDestroyed || live * 2 > placed)
            {
                continue;
            }

            int added = spawner.Restock(placed - live, player.Position);
            IReadOnlyList<SingleFishAIBase> restocked = spawner.RestockedFish;
            for (int k = restocked.Count - added; k < restocked.Count; k++)
            {
                _watched.Add(restocked[k]);
            }
        }
    }
}
