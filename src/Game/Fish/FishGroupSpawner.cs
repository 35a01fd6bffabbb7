using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;

namespace Velmora.Game.Fish;

/// <summary>
/// Populates the level once, when it boots: chooses fish kinds (its own, or the level's), draws a group size for
/// each, and has the concrete spawner place the group. Fish that die are never replaced.
/// </summary>
public class FishGroupSpawner : Component
{
    /// <summary>Read by nothing: whether the own kinds are used depends only on the list having entries.</summary>
    [Authored]
    private bool _useLocalTemplates;

    [Authored]
    protected SOFish?[] _fishTemplates = [];

    [Authored]
    private int _minFishTypesInSpawner = 1;

    [Authored]
    private bool _useFilters;

    [Authored]
    protected SOSeaCreature.FoodChainPosition _fishTypeFilter;

    [Authored]
    [Hint("Maximum distance from spawner position")]
    protected float _spawnBoundsDistance;

    private SOLevel? _levelData;

    [Authored]
    protected SOFish? _currentChosenFish;

    [EditorVisible]
    protected List<SingleFishAIBase> _activeFish = new();

    private Transform _transformCached = null!;

    /// <summary>The kinds placed at the dive's start, each once, in the order first placed.</summary>
    [EditorVisible]
    protected List<SOFish> _placedKinds = new();

    /// <summary>How many fish the spawner placed at the dive's start: it never holds more.</summary>
    [EditorVisible]
    protected int _placedCount;

    // Every fish placed at the start, all groups (the last group alone is in _activeFish).
    private readonly List<SingleFishAIBase> _placedFish = new();

    /// <summary>The fish a restock placed, dead ones dropped at the next restock.</summary>
    [EditorVisible]
    protected List<SingleFishAIBase> _restockedFish = new();

    public Transform TransformCached => _transformCached;

    public int PlacedCount => _placedCount;

    public IReadOnlyList<SOFish> PlacedKinds => _placedKinds;

    public IReadOnlyList<SingleFishAIBase> RestockedFish => _restockedFish;

    /// <summary>Fish of this spawner still alive: those placed at the start and those restocked.</summary>
    public int LiveFishCount => Live(_placedFish) + Live(_restockedFish);

    /// <summary>Chooses the kinds and places every group at once.</summary>
    public virtual void PrepareForLevel(SOLevel levelData)
    {
        if (_minFishTypesInSpawner == 0)
        {
            _minFishTypesInSpawner = 1;
        }

        _levelData = levelData;
        List<SOFish> candidates = Candidates(levelData);
        int n = candidates.Count;
        int k = _minFishTypesInSpawner;
        while (k > 0 && n > 0)
        {
            SOFish kind = candidates[Rng.Range(0, n)];
            int size = kind.CreatureSize == SOSeaCreature.CreatureSizeTypes.SmallMedium ? Rng.Range(5, 8) : Rng.Range(6, 9);
            SpawnFishes(size, kind);
            candidates.Remove(kind);
            n--;
            k--;
        }
    }

    /// <summary>Places one group of <paramref name="amount"/> fish of one kind; the base class places nothing.</summary>
    protected virtual void SpawnFishes(int amount, SOFish fishData)
    {
    }

    /// <summary>
    /// Places up to <paramref name="amount"/> new fish of the kinds placed at the start, never more than bring the
    /// live ones back to what was placed, as far from <paramref name="awayFrom"/> as the spawner allows and out of
    /// the camera's view where it can. Returns how many it placed; they are the last entries of <see cref="RestockedFish"/>.
    /// The base class places none.
    /// </summary>
    public virtual int Restock(int amount, Vector3 awayFrom) => 0;

    /// <summary>Notes a fish placed at the start, for the restock's kinds and cap.</summary>
    protected void RecordPlaced(SingleFishAIBase fish)
    {
        _placedFish.Add(fish);
        _placedCount++;
        if (!_placedKinds.Contains(fish.FishData))
        {
            _placedKinds.Add(fish.FishData);
        }
    }

    /// <summary>Room left under the start's count once the dead restocked fish are dropped.</summary>
    protected int RestockRoom()
    {
        for (int i = _restockedFish.Count - 1; i >= 0; i--)
        {
            if (!IsLive(_restockedFish[i]))
            {
                _restockedFish.RemoveAt(i);
            }
        }

        return Math.Max(0, _placedCount - LiveFishCount);
    }

    private static bool IsLive(SingleFishAIBase fish) => !fish.OnDelete && !fish.IsDestroyed;

    private static int Live(List<SingleFishAIBase> fish)
    {
        int live = 0;
        for (int i = 0; i < fish.Count; i++)
        {
            if (IsLive(fish[i]))
            {
                live++;
            }
        }

        return live;
    }

    protected override void Awake()
    {
        _transformCached = Transform;
        _activeFish = new List<SingleFishAIBase>();
    }

    /// <summary>The own kinds when there are any, else the level's fish kinds (by food-chain position while filtering); never an empty entry.</summary>
    private List<SOFish> Candidates(SOLevel levelData)
    {
        var candidates = new List<SOFish>();
        if (_fishTemplates.Length > 0)
        {
            foreach (SOFish? kind in _fishTemplates)
            {
                if (kind != null)
                {
                    candidates.Add(kind);
                }
            }

            return candidates;
        }

        foreach (SOSeaCreature? creature in levelData.FishForSpawners)
        {
            if (creature is SOFish kind && (!_useFilters || kind.FoodChainType == _fishTypeFilter))
            {
                candidates.Add(kind);
            }
        }

        return candidates;
    }
}
