/*
 * Plays a dive to its end and into the next one, on a copy of the shipped content with a tank so
 * small that it runs dry in seconds. ShortTankContent makes that copy and edits its settings, and
 * EnterPresses supplies the keyboard. The first test closes the welcome, waits for the dive window
 * and restarts with Enter, then checks that scene, dive number and oxygen are new. The second
 * records a scripted session across the same restart and compares its dump with that of a replay.
 * Both need the welcome closed first and Enter pressed again once the dive is over.
 */
using System.Text.Json;
using Velmora.Game;
using Velmora.Game.Dive;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Game.Dive;

/// <summary>A copy of the shipped content whose tank holds 3 units, so a dive ends in about 3 s.</summary>
internal sealed class ShortTankContent : IDisposable
{
    /// <summary>
    /// Must match the number written into the settings below, since the oxygen check counts down
    /// from it.
    /// </summary>
    public const float Tank = 3f;

    private readonly TempContent _content = TempContent.CopyOfShipped();

    public ShortTankContent()
    {
        string settings = Path.Combine(Root, "assets", "MainSettings.json");
        string text = File.ReadAllText(settings);
        string shorter = text.Replace("\"_defaultOxygenTankCapacity\": 300", "\"_defaultOxygenTankCapacity\": 3", StringComparison.Ordinal);
        // Replace returns the text unchanged when the setting is not found. This check then fails
        // at once, instead of leaving a test to wait on a tank of 300.
        Assert.NotEqual(text, shorter);
        File.WriteAllText(settings, shorter);
    }

    public string Root => _content.Root;

    public void Dispose() => _content.Dispose();
}

/// <summary>Presses Enter on the frames asked for (released the frame after), at the window's screen size.</summary>
internal sealed class EnterPresses : IInputSource
{
    /// <summary>
    /// Set when Enter went down in the last poll, so that the next poll reports its release.
    /// </summary>
    private bool _held;

    public int Frame { get; private set; }

    /// <summary>Press Enter in the next frame.</summary>
    public bool PressNext { get; set; }

    public void Poll(InputFrame frame)
    {
        // Counts polls, which is one for each engine frame; the wait for the dive window uses it
        // as its time limit.
        Frame++;
        frame.ScreenWidth = 1920;
        frame.ScreenHeight = 1080;
        // The release is handled before a new press. In the other order a key pressed in this poll
        // would be released in the same one.
        if (_held)
        {
            frame.KeysUp[(int)Key.Enter] = true;
            _held = false;
        }

        if (PressNext)
        {
            frame.KeysDown[(int)Key.Enter] = frame.KeysHeld[(int)Key.Enter] = true;
            _held = true;
            // The request is good for one press; a test sets it again for the next.
            PressNext = false;
        }
    }
}

[Collection(ProcessWide.Name)]
public class DiveRestartTests
{
    /// <summary>
    /// A window that is closing can still be found in the scene, so one marked OnDelete counts as
    /// not open.
    /// </summary>
    private static WindowDiveOver? OpenDiveWindow(Engine engine) =>
        engine.Scene.FindObjectOfType<WindowDiveOver>() is { OnDelete: false } w ? w : null;

    private static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Frame(1f / 60f);
        }
    }

    [Fact]
    public void AnEmptyTankShowsOutOfAirAndEnterStartsDiveTwoWithAFullTank()
    {
        using var content = new ShortTankContent();
        var input = new EnterPresses();
        BootContent boot = GameBoot.Prepare(content.Root, GameBoot.DefaultScene, [typeof(GameAssembly).Assembly]);
        Engine engine = GameStatics.NewEngine(input);
        GameBoot.Start(engine, boot, seed: 4);

        // The welcome first, answered as a keyboard player would.
        Frames(engine, 5);
        input.PressNext = true;
        // One frame for the press and one for the release, so the key is up again before the dive
        // window comes.
        Frames(engine, 2);
        Assert.DoesNotContain(WindowsManager.Instance!.OpenedWindows, w => w is WindowMessage { OnDelete: false });

        WindowDiveOver? window = null;
        // The limit of 300 counts from the first frame of the run, including those spent on the
        // welcome. It keeps the loop from running on if the window fails to open.
        while (window == null && input.Frame < 5 * 60)
        {
            Frames(engine, 1);
            window = OpenDiveWindow(engine);
        }

        Assert.True(window != null, "no dive window within 5 s of a 3 s tank");
        Assert.Equal(DiveRules.OutOfAir, window.Transform.Find("Content/Title")!.GameObject.GetComponent<Text>()!.Value);
        // While the window is up, touches are kept from the game; the check after the restart sees
        // them given back.
        Assert.True(engine.Context.Input.TouchesWithheld);
        // Kept to compare with the scene after Enter, as a restart must load a new one and not
        // reset the old.
        Scene ended = engine.Scene;

        input.PressNext = true;
        // The press alone brings the restart within this frame; the release comes later and plays
        // no part.
        Frames(engine, 1);
        Assert.NotSame(ended, engine.Scene);

        // The new level's first frame brings the diver; it breathes from the next.
        Frames(engine, 2);
        Assert.Equal(2, engine.Scene.FindObjectOfType<DiveRun>()!.Dive);
        Assert.Null(OpenDiveWindow(engine));
        // The welcome belongs to the start of the run and must not come up again in the second
        // dive.
        Assert.DoesNotContain(WindowsManager.Instance!.OpenedWindows, w => w is WindowMessage { OnDelete: false });
        Assert.False(engine.Context.Input.TouchesWithheld);
        float oxygen = LevelWrapper.CurrentLevel!.Player!.CurrentOxygen;
        // The diver uses about 1 unit a second, or 1/60 a frame. The range of roughly 2.967 to
        // 2.983 accepts one or two frames of breathing, so it rules out both an old tank and a
        // diver that does not breathe.
        Assert.InRange(oxygen, ShortTankContent.Tank - (2.01f / 60f), ShortTankContent.Tank - (0.99f / 60f));
    }

    /// <summary>
    /// The welcome closed with Enter, a shot, the tank run dry, "Dive again" by Enter, then a swim and a shot in the
    /// second dive: recorded, and replayed from the file alone to the very same dump.
    /// </summary>
    [Fact]
    public void ARecordedSessionThroughADivesEndAndARestartReplaysToTheSameDump()
    {
        using var content = new ShortTankContent();
        // The script closes the welcome at frame 5 and shoots during the first dive. The 3 s tank
        // is empty soon after frame 180, so Enter at frame 240 meets the open dive window. Finger
        // 0 stays down across the end and lifts with that press. The touches from frame 260 on
        // belong to the second dive and are all lifted by frame 350, before the run ends at 400.
        string script = Path.GetTempFileName();
        File.WriteAllText(script, """
            [
              { "frame": 5, "keysDown": ["Enter"] },
              { "frame": 6, "keysUp": ["Enter"] },
              { "frame": 20, "touches": [ { "id": 0, "phase": "Began", "x": 300, "y": 300 } ] },
              { "frame": 30, "touches": [ { "id": 0, "phase": "Moved", "x": 380, "y": 360 } ] },
              { "frame": 90, "touches": [ { "id": 1, "phase": "Began", "x": 1600, "y": 500 } ] },
              { "frame": 100, "touches": [ { "id": 1, "phase": "Moved", "x": 1600, "y": 560 } ] },
              { "frame": 115, "touches": [ { "id": 1, "phase": "Ended", "x": 1600, "y": 560 } ] },
              { "frame": 240, "keysDown": ["Enter"], "touches": [ { "id": 0, "phase": "Ended", "x": 380, "y": 360 } ] },
              { "frame": 241, "keysUp": ["Enter"] },
              { "frame": 260, "touches": [ { "id": 2, "phase": "Began", "x": 400, "y": 600 } ] },
              { "frame": 275, "touches": [ { "id": 2, "phase": "Moved", "x": 300, "y": 520 } ] },
              { "frame": 300, "touches": [ { "id": 3, "phase": "Began", "x": 1500, "y": 450 } ] },
              { "frame": 310, "touches": [ { "id": 3, "phase": "Moved", "x": 1500, "y": 400 } ] },
              { "frame": 330, "touches": [ { "id": 3, "phase": "Ended", "x": 1500, "y": 400 } ] },
              { "frame": 350, "touches": [ { "id": 2, "phase": "Ended", "x": 300, "y": 520 } ] }
            ]
            """);

        (string played, string replayed, _) = SessionReplay.PlayAndReplay(
            new HeadlessHost(new HeadlessOptions { InputScript = script }), seed: 6, frames: 400, contentRoot: content.Root);

        // The session did get past the first dive's end.
        JsonElement run = Component(JsonDocument.Parse(played).RootElement, "Dive Run", "DiveRun");
        // Without this, two equal dumps could come from a session that was still in its first
        // dive, and the restart would go untested.
        Assert.Equal(2, run.GetProperty("_dive").GetInt32());
        // The dumps are compared as whole texts, so any difference in the state they hold fails
        // the test.
        Assert.Equal(played, replayed);
    }
}
