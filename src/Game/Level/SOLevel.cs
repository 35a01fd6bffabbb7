using Velmora.Platform;
using Velmora.Platform.Mathematics;

namespace Velmora.Game.Level;

/// <summary>One level's creature kinds and the box its interactive fish live in.</summary>
[CreateAssetMenu(FileName = "Level", MenuName = "!Brinehold/Level", Order = 1)]
public class SOLevel : DataAsset
{
    [Authored]
    private SOSeaCreature[] _fishForSpawners = [];

    [Authored]
    private Aabb _interactiveFishBounds;

    public SOSeaCreature[] FishForSpawners => _fishForSpawners;

    public Aabb BoundsForInteractiveFish => _interactiveFishBounds;
}
