using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>Marks the diver's start point and creates the diver there.</summary>
public class PlayerSpawner : Component
{
    [Authored(Required = true)]
    private Transform _transformCached = null!;

    [Authored(Required = true)]
    [TemplateOf(typeof(Player))]
    private Template _playerTemplate = null!;

    /// <summary>Creates the diver at the origin, initialises it there, then moves it to the spawn point.</summary>
    public Player SpawnPlayer()
    {
        GameObject diver = Instantiate(_playerTemplate, Vector3.Zero, Quaternion.Identity);
        Player player = diver.GetComponent<Player>()!;
        player.Initialize();
        player.SetExplicitPosition(_transformCached.Position);
        return player;
    }
}
