using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Tests.Game;

/// <summary>
/// The game's single instances are statics that outlive a test's engine. Every test that builds a scene starts
/// from here, so no test sees another's level, manager or screen size.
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
        InputManager.Instance = null;
        WindowsManager.Instance = null;
        UIControllerGame.Instance = null;
        Application.IsEditor = false;
        Gizmos.Clear();

        PlatformInput.ResetForTests();
        PlatformInput.Frame.ScreenWidth = 1920;
        PlatformInput.Frame.ScreenHeight = 1080;
        Screen.Width = 1920;
        Screen.Height = 1080;
        Rng.Seed(0);
    }
}
