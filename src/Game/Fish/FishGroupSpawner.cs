using Velmora.Game.Level;
using Velmora.Platform;

namespace Velmora.Game.Fish;

/// <summary>Places a group of fish when the level boots.</summary>
public class FishGroupSpawner : Component
{
    /// <summary>Takes the level's data and places this spawner's fish at once.</summary>
    public virtual void PrepareForLevel(SOLevel levelData)
    {
    }
}
