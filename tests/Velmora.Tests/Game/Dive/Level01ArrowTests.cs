/*
 * Fires the harpoon through touch input in the shipped level and checks where the arrow ends,
 * downward at the bottom and upward at the surface. Shoot boots a fresh engine, plays press, drag
 * and release with frames between them, then watches the one arrow until it is destroyed or the
 * frames run out. What it saw comes back as a Flight, on which both tests make their checks.
 */
using System.Numerics;
using Velmora.Game.Dive;
using Velmora.Game.Weapons;
using Velmora.Platform;

namespace Velmora.Tests.Game.Dive;

/// <summary>Shots in the shipped level, fired by a finger on the right half as a player would.</summary>
[Collection(ProcessWide.Name)]
public class Level01ArrowTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Frames count from 0 after the release frame; -1 means the arrow never stuck or was not
    /// removed in time. The heights cover only frames in which it still existed.
    /// </summary>
    private sealed record Flight(float LowestY, float HighestY, int StuckFrame, int GoneFrame, int Puffs, Vector3 StrikePoint);

    /// <summary>Holds the fire side, drags by <paramref name="dy"/> pixels (up is positive), releases, and follows the arrow.</summary>
    private static Flight Shoot(int dy, int frames)
    {
        var input = new FakeInput { Width = 1920, Height = 1080 };
        Engine engine = RepoContent.Boot(input: input);
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(Dt);
        }

        // On a screen 1920 wide, x = 1700 lies well inside the right half.
        var start = new Vector2(1700f, 500f);
        input.Touches.Add(new Touch(1, start, TouchPhase.Began));
        engine.Frame(Dt);
        input.Touches.Add(new Touch(1, start + new Vector2(0f, dy), TouchPhase.Moved));
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(Dt);
        }

        input.Touches.Add(new Touch(1, start + new Vector2(0f, dy), TouchPhase.Ended));
        engine.Frame(Dt);
        HarpoonArrow arrow = Assert.Single(engine.Scene.FindObjectsOfType<HarpoonArrow>());
        // Fetched while the arrow exists, because the strike point is read from it after the arrow
        // may be gone.
        ArrowStopper stopper = arrow.GetComponent<ArrowStopper>()!;

        float lowest = float.MaxValue, highest = float.MinValue;
        int stuck = -1, gone = -1, puffs = 0;
        var seen = new HashSet<SandPuff>();
        for (int frame = 0; frame < frames && gone < 0; frame++)
        {
            engine.Frame(Dt);
            // Tested before the position is read, so the frame of removal adds nothing to the
            // heights or the puffs.
            if (arrow.GameObject.IsDestroyed)
            {
                gone = frame;
                break;
            }

            lowest = MathF.Min(lowest, arrow.Transform.Position.Y);
            highest = MathF.Max(highest, arrow.Transform.Position.Y);
            if (stopper.Stuck && stuck < 0)
            {
                stuck = frame;
            }

            foreach (SandPuff puff in engine.Scene.FindObjectsOfType<SandPuff>())
            {
                // A puff is found again in each frame it lasts; the set makes it count once.
                if (seen.Add(puff))
                {
                    puffs++;
                }
            }
        }

        return new Flight(lowest, highest, stuck, gone, puffs, stopper.StrikePoint);
    }

    [Fact]
    public void AShotThirtyDegreesDownStopsAtTheBottomAndIsGoneTwoSecondsLaterWithAPuff()
    {
        Flight flight = Shoot(dy: -300, frames: 400);

        Assert.True(flight.StuckFrame >= 0, "the arrow never struck");
        Assert.True(flight.LowestY >= -20.5f, $"the arrow went down to y = {flight.LowestY}");

        // It meets the bottom (the sand, or a stone on it) about 17 units down and 29 along.
        Assert.InRange(flight.StrikePoint.Y, -20.01f, -19f);
        Assert.InRange(flight.StrikePoint.Z, 28f, 33f);
        Assert.Equal(1, flight.Puffs);
        // Two seconds are 120 frames. An arrow that was never removed has -1 here, gives a
        // negative time and fails.
        Assert.InRange((flight.GoneFrame - flight.StuckFrame) * Dt, 1.95f, 2.05f);
    }

    [Fact]
    public void AShotUpwardIsRemovedWhereItLeavesTheWater()
    {
        Flight flight = Shoot(dy: 300, frames: 400);

        Assert.Equal(-1, flight.StuckFrame);
        Assert.Equal(0, flight.Puffs);
        // The lower bound of 0 also rejects -1, an arrow still flying at the end; 90 frames are
        // 1.5 s.
        Assert.InRange(flight.GoneFrame, 0, 90);
        // The surface is at y = 10, so the last height seen must lie close to it.
        Assert.InRange(flight.HighestY, 9f, 10.6f);
    }
}
