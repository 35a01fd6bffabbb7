namespace Velmora.Game;

/// <summary>Marks the game's assembly for the hosts that hand it to the content loader.</summary>
public static class GameAssembly
{
}
