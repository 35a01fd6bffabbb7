/*
 * Checks that the debug label, its panel and the player's setting stay in step in both directions.
 * A change to the setting reaches the HUD on the next frame, and F3 toggles the HUD and is written
 * back to the setting. The theory runs from both starting values, so each direction is tried as
 * showing and as hiding.
 */
using Velmora.Game.UI;
using Velmora.Platform;

namespace Velmora.Tests.Game.UI;

/// <summary>The shipped level's debug numbers and the player's setting for them.</summary>
[Collection(ProcessWide.Name)]
public class DebugNumbersSettingTests
{
    private const float Dt = 1f / 60f;

    private sealed class Keys : IInputSource
    {
        /// <summary>
        /// Cleared by the poll that reports it, so one assignment is one press.
        /// </summary>
        public Key Pressed = Key.None;

        public void Poll(InputFrame frame)
        {
            (frame.ScreenWidth, frame.ScreenHeight) = (1280, 720);
            if (Pressed != Key.None)
            {
                frame.KeysDown[(int)Pressed] = frame.KeysHeld[(int)Pressed] = true;
                Pressed = Key.None;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSettingShowsTheNumbersFromTheStartAndOnChangeAndF3WritesIt(bool atStart)
    {
        var keys = new Keys();
        Engine engine = RepoContent.Boot(input: keys);
        PlayerSettings s = engine.Context.Settings;
        // Set before the first frame, so it acts as the value the level starts with.
        s.ShowDebugNumbers = atStart;
        GameObject label = engine.Scene.Find("HUD/Debug")!;
        DebugPanel panel = engine.Scene.Find("HUD")!.GetComponent<DebugPanel>()!;

        engine.Frame(Dt);
        engine.Frame(Dt);
        Assert.Equal((atStart, atStart), (label.ActiveSelf, panel.Enabled));

        // The settings screen's change shows on the next frame.
        s.ShowDebugNumbers = !atStart;
        s.MarkChanged();
        engine.Frame(Dt);
        Assert.Equal((!atStart, !atStart), (label.ActiveSelf, panel.Enabled));

        // The key's toggle becomes the setting, marked changed so it is saved.
        int revision = s.Revision;
        keys.Pressed = Key.F3;
        engine.Frame(Dt);
        engine.Frame(Dt);
        Assert.Equal((atStart, atStart, revision + 1), (label.ActiveSelf, s.ShowDebugNumbers, s.Revision));
        // One more frame shows that the written setting does not come back as another toggle or
        // another mark.
        engine.Frame(Dt);
        Assert.Equal((atStart, revision + 1), (label.ActiveSelf, s.Revision));
    }
}
