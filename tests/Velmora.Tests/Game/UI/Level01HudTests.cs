using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Game.UI;

/// <summary>The shipped level's HUD, loaded from content/ as the game loads it.</summary>
[Collection(ProcessWide.Name)]
public class Level01HudTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A 1080p screen and no fingers; a key can be pressed for one frame.</summary>
    private sealed class Keys : IInputSource
    {
        public Key Pressed = Key.None;

        public void Poll(InputFrame frame)
        {
            frame.ScreenWidth = 1920;
            frame.ScreenHeight = 1080;
            if (Pressed != Key.None)
            {
                frame.KeysDown[(int)Pressed] = true;
                frame.KeysHeld[(int)Pressed] = true;
                Pressed = Key.None;
            }
        }
    }

    private static Text Label(Engine engine, string path) => engine.Scene.Find(path)!.GetComponent<Text>()!;

    [Fact]
    public void TheHudShowsOxygenAndDepthAndF3TogglesTheDebugBlock()
    {
        var keys = new Keys();
        Engine engine = RepoContent.Boot(input: keys);
        engine.Frame(Dt);
        engine.Frame(Dt);

        LevelWrapper level = LevelWrapper.CurrentLevel!;
        float depth = level.GetDepthFromPosition(level.Player!.Position);
        Assert.Equal(NumberText.Fixed(depth, 1) + "m", Label(engine, "HUD/Attributes/Depth Value").Value);
        Assert.Equal(NumberText.Whole((int)Math.Round(level.Player.CurrentOxygen)), Label(engine, "HUD/Attributes/Oxygen Value").Value);

        GameObject debug = engine.Scene.Find("HUD/Debug")!;
        Assert.False(debug.ActiveSelf);
        // Hidden from the first frame on, the block keeps what it showed then.
        Assert.StartsWith("FPS: 60\n LevelTime:0.00;\n", Label(engine, "HUD/Debug/Text").Value, StringComparison.Ordinal);

        DebugPanel panel = engine.Scene.Find("HUD")!.GetComponent<DebugPanel>()!;
        Assert.False(panel.Enabled);
        keys.Pressed = Key.F3;
        engine.Frame(Dt);
        Assert.True(debug.ActiveInHierarchy && panel.Enabled);

        // The panel writes again from the next frame.
        engine.Frame(Dt);
        Assert.StartsWith("FPS: 60\n LevelTime:0.05;\n", Label(engine, "HUD/Debug/Text").Value, StringComparison.Ordinal);
        keys.Pressed = Key.F3;
        engine.Frame(Dt);
        Assert.False(debug.ActiveSelf);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothingWhileTheDebugBlockIsHidden()
    {
        Engine engine = RepoContent.Boot(input: new Keys());
        for (int i = 0; i < 120; i++)
        {
            engine.Frame(Dt);
        }

        Text block = Label(engine, "HUD/Debug/Text");
        DebugPanel debug = engine.Scene.Find("HUD")!.GetComponent<DebugPanel>()!;

        // Hidden, as the level starts, the panel rests.
        Assert.False(debug.Enabled);
        Assert.Equal(0, FrameBytes.Median(engine, Dt));

        // Shown, the level time changes every frame, so the block is one new string a frame, and nothing more.
        debug.Enabled = true;
        long frame = FrameBytes.Median(engine, Dt);
        Assert.Equal(((22 + (2 * block.Value.Length) + 7) / 8) * 8, frame);
    }
}
