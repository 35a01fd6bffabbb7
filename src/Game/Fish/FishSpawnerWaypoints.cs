using System.Numerics;
using Velmora.Platform;

namespace Velmora.Game.Fish;

/// <summary>A spawner with waypoints: it chooses kinds like every spawner and places no fish.</summary>
public class FishSpawnerWaypoints : FishGroupSpawner
{
    /// <summary>Read by nothing yet.</summary>
    [Authored]
    private List<Vector3> _fishWaypoints = new();
}
