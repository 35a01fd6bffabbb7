/*
 * Checks the rules around the end of a dive with a 3-unit tank: the low-air warning, the dive
 * window, the limp diver and the fresh start. Boot starts the edited content at a fixed screen
 * size and seed, and Pad feeds in keys and one finger. The tests step frames in counted blocks,
 * because oxygen falls by about 1 unit a second and the frame count decides which phase the dive
 * is in. The last test needs no engine and checks how dive seeds are made from the run's seed.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.Dive;
using Velmora.Game.Diver;
using Velmora.Game.Fish;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Game.Dive;

/// <summary>The shipped level with a 3-unit tank: a dive that ends within seconds, and the next one.</summary>
[Collection(ProcessWide.Name)]
public sealed class DiveRulesTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own content copy and its own
    /// pad.
    /// </summary>
    private readonly ShortTankContent _content = new();
    private readonly Pad _pad = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Keys pressed for one frame and one finger that a test moves.</summary>
    private sealed class Pad : IInputSource
    {
        public Key Pressed = Key.None;
        public Touch? Finger;

        public void Poll(InputFrame frame)
        {
            frame.ScreenWidth = 1280;
            frame.ScreenHeight = 720;
            if (Pressed != Key.None)
            {
                frame.KeysDown[(int)Pressed] = true;
                frame.KeysHeld[(int)Pressed] = true;
                // The key goes down for one poll and is then forgotten; a release is not reported.
                Pressed = Key.None;
            }

            if (Finger is { } finger)
            {
                frame.Touches.Add(finger);
                // A finger that began is moved 200 pixels to the right for the next poll and then
                // stays there as Moved. Other phases repeat unchanged, so a test that ends the
                // touch must clear Finger after one frame.
                Finger = finger.Phase == TouchPhase.Began ? finger with { Phase = TouchPhase.Moved, Position = finger.Position + new Vector2(200f, 0f) } : finger;
            }
        }
    }

    private Engine Boot(int seed, IInputSource? input = null)
    {
        BootContent content = GameBoot.Prepare(_content.Root, GameBoot.DefaultScene, [typeof(GameAssembly).Assembly]);
        Engine engine = GameStatics.NewEngine(input);
        // The screen size is set before the level starts, so its first layout already uses it. It
        // equals the size that Pad reports.
        engine.SetScreen(1280, 720);
        GameBoot.Start(engine, content, seed);
        return engine;
    }

    private static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Frame(Dt);
        }
    }

    /// <summary>
    /// Looks the diver up on each call, because a restart replaces the scene and a kept reference
    /// would be the old diver.
    /// </summary>
    private static Player Diver(Engine engine) => engine.Scene.FindObjectOfType<Player>()!;

    [Fact]
    public void AnEmptyTankEndsTheDiveAndDiveAgainStartsAFreshOne()
    {
        Engine engine = Boot(7, _pad);
        engine.Frame(Dt);
        // Enter closes the welcome message, so that the dive window is the single open one later.
        _pad.Pressed = Key.Enter;
        engine.Frame(Dt);
        DiveRules rules = engine.Scene.FindObjectOfType<DiveRules>()!;
        Text oxygen = engine.Scene.Find("HUD/Attributes/Oxygen Value")!.GetComponent<Text>()!;
        Rgba authored = oxygen.Color;

        // Under a fifth of the tank the number pulses.
        Frames(engine, 120);
        // About 122 frames have passed, so close to 1 unit is left. That is above 0.6, a fifth of
        // the tank.
        Assert.False(rules.IsOver);
        Assert.False(engine.Scene.FindObjectOfType<UIOxygenWarning>()!.Warning);
        Frames(engine, 30);
        // 30 frames later about half a unit is left, below 0.6, so the warning is on and the
        // colour has left its authored value.
        Assert.True(engine.Scene.FindObjectOfType<UIOxygenWarning>()!.Warning);
        Assert.NotEqual(authored, oxygen.Color);

        Frames(engine, 35);
        // About 187 frames in all, a little more than the 180 that 3 units last.
        Assert.True(rules.IsOver);
        WindowDiveOver window = Assert.IsType<WindowDiveOver>(Assert.Single(WindowsManager.Instance!.OpenedWindows));
        Assert.Equal("Out of air", engine.Scene.Find("UI/Windows/WindowDiveOver/Content/Title")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("Dive time 0:03\nNo catch\nPoints 0", engine.Scene.Find("UI/Windows/WindowDiveOver/Content/Details")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Same(window, rules.Window);

        // The diver no longer answers: a drag swims nothing, and it drifts up limp.
        Player diver = Diver(engine);
        Vector3 at = diver.Position;
        _pad.Finger = new Touch(0, new Vector2(300f, 300f), TouchPhase.Began);
        Frames(engine, 120);
        // The finger has been dragged 200 pixels, which would push the stick in a running dive.
        // After the end the stick stays at zero.
        Assert.Equal(Vector3.Zero, Velmora.Game.Input.InputManager.MoveStick);
        // Z is the direction in which a swim to the right would show; the drift changes the height
        // instead.
        Assert.Equal(at.Z, diver.Position.Z, 3);
        Assert.True(diver.Position.Y > at.Y + 0.5f, $"rose only from {at.Y} to {diver.Position.Y}");
        // The lifted finger is reported for one frame and then removed, so no touch is left to
        // steer the second dive.
        _pad.Finger = _pad.Finger!.Value with { Phase = TouchPhase.Ended };
        engine.Frame(Dt);
        _pad.Finger = null;

        _pad.Pressed = Key.Enter;
        engine.Frame(Dt);
        // The first frame takes the Enter press and restarts; this one brings the new diver into
        // the level.
        engine.Frame(Dt);
        Assert.NotSame(diver, Diver(engine));
        Assert.Equal(2, engine.Scene.FindObjectOfType<DiveRun>()!.Dive);
        Assert.False(engine.Scene.FindObjectOfType<DiveRules>()!.IsOver);
        // Allows for at most two frames of breathing since the restart, so more than about 2.958
        // of the 3 units must be left.
        Assert.True(Diver(engine).CurrentOxygen > 3f - (2.5f * Dt), $"oxygen {Diver(engine).CurrentOxygen}");
        engine.Frame(Dt);
        Assert.Empty(WindowsManager.Instance!.OpenedWindows);

        // The second dive is placed from its own seed, made from the run's.
        Vector3[] fish = [.. engine.Scene.FindObjectsOfType<SingleFishAIBase>().Select(f => f.TransformCached.Position)];
        // A new run started with the second dive's seed places the same fish, since a first dive
        // uses the run's seed as it is. The positions above were copied before this boot.
        Engine fresh = Boot(DiveRun.SeedOf(7, 2));
        Assert.Equal(fish.Length, fresh.Scene.FindObjectsOfType<SingleFishAIBase>().Count);
        Vector3 first = fresh.Scene.FindObjectsOfType<SingleFishAIBase>()[0].TransformCached.Position;
        // The fish of the restarted dive have already swum for a few frames and those of the new
        // run have not, hence the tolerance of half a unit.
        Assert.Contains(fish, p => Vector3.Distance(p, first) < 0.5f);
    }

    [Fact]
    public void ThePulseAndTheLimpDriftAllocateNothingAFrame()
    {
        Engine engine = Boot(3, _pad);
        engine.Frame(Dt);
        _pad.Pressed = Key.Enter;
        // Enter closes the welcome in the first of these frames. After about 151 frames some half
        // a unit is left, which is inside the warning.
        Frames(engine, 150);

        // The median frame: the oxygen number still changes now and then.
        Assert.True(engine.Scene.FindObjectOfType<UIOxygenWarning>()!.Warning);
        // The middle value is compared, so the few frames that write a new oxygen number do not
        // fail the test.
        Assert.Equal(0, FrameBytes.Median(engine, Dt, 41));
        // Carries the run well past the 180 frames of the tank, so that the next measurement sees
        // the limp diver and the open window.
        Frames(engine, 60);
        Assert.True(engine.Scene.FindObjectOfType<DiveRules>()!.IsOver);
        Assert.Equal(0, FrameBytes.Median(engine, Dt, 41));
    }

    [Fact]
    public void EachDiveOfARunHasItsOwnSeedAndTheFirstPlaysWithTheRunsOwn()
    {
        // Dive numbers start at 1, and the first dive returns the run's seed unchanged.
        Assert.Equal(12, DiveRun.SeedOf(12, 1));
        int[] seeds = [.. Enumerable.Range(1, 20).Select(n => DiveRun.SeedOf(12, n))];
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        // Runs with neighbouring seeds must also differ in their second dive, not just in their
        // first.
        Assert.NotEqual(DiveRun.SeedOf(12, 2), DiveRun.SeedOf(13, 2));
    }
}
