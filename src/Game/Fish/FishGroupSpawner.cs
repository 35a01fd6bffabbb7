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

    /// <summary>Maximum distance from spawner position.</summary>
    [Authored]
    protected float _spawnBoundsDistance;

    private SOLevel? _levelData;

    [Authored]
    protected SOFish? _currentChosenFish;

    [EditorVisible]
    protected List<SingleFishAIBase> _activeFish = new();

    private Transform _transformCached = null!;

    public Transform TransformCached => _transformCached;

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
