using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;

namespace Velmora.Tests.Game;

/// <summary>
/// The game's single instances are statics that outlive a test's engine (the engine's own state starts clean
/// with each engine). Every test that builds a game scene starts from here, so no test sees another's level or manager.
/// </summary>
internal static class GameStatics
{
    public static Engine NewEngine(IInputSource? input = null)
    {
        Reset();
        return new Engine(input);
    }

    public static void Reset()
    {
        LevelWrapper.CurrentLevel = null;
        LevelWrapper.Camera = null;
        InputManager.Instance = null;
        WindowsManager.Instance = null;
        UIControllerGame.Instance = null;
    }
}
