/*
 * Checks that a fish's tail beat follows its body speed, by reading the SwimPhase and SwimStrength
 * that SwimMotion leaves on the BodyRenderer below it. The first test follows a fish from its
 * template frame by frame, the second drives a bare fish at fixed speeds, and the third compares
 * two runs of the whole level with one seed. Since the phase wraps at one turn, the first two
 * measure it through Advance, which holds only while a frame moves the phase by less than a turn.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game.Dive;

namespace Velmora.Tests.Game.Fish;

[Collection(ProcessWide.Name)]
public class SwimMotionTests
{
    private const float Dt = 0.02f;

    /// <summary>The wave's advance over many frames, unwrapped from the one-turn range the phase is kept in.</summary>
    private static float Advance(float from, float to) => ((to - from) % MathF.Tau + MathF.Tau) % MathF.Tau;

    [Fact]
    public void ThePhaseAdvancesAtTheRateOfTheFishsOwnSpeedFrameByFrame()
    {
        var tank = new FishTank();
        SingleFishAIBase fish = tank.Fish("templates/Fish_Grouper.json");
        SwimMotion motion = fish.GetComponent<SwimMotion>()!;
        Rigidbody body = fish.GetComponent<Rigidbody>()!;
        BodyRenderer renderer = fish.GetComponentInChildren<BodyRenderer>()!;
        tank.Frames(2);

        float fastest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            // Advance needs the phase from just before the frame. Going from 6.2 to 0.1 it gives
            // about 0.18, not -6.1.
            float before = renderer.SwimPhase;
            tank.Frames(1);
            float speed = body.Velocity.Length();
            fastest = MathF.Max(fastest, speed);
            // The speed read after the frame is the one the phase advanced by; both sides are
            // reduced to one turn before comparing.
            Assert.Equal(motion.PhaseRate(speed) * FishTank.Dt % MathF.Tau, Advance(before, renderer.SwimPhase), 3);
            Assert.InRange(renderer.SwimPhase, 0f, MathF.Tau);
        }

        // Without this, a fish that hardly moved would pass the loop while proving nothing about
        // speed.
        Assert.True(fastest > 1f);
        Assert.InRange(renderer.SwimStrength, 0.3f, 1f);
    }

    [Fact]
    public void AFasterFishBeatsFasterAndSwingsWider()
    {
        (float Phase, float Strength) Swim(float speed)
        {
            Engine engine = GameStatics.NewEngine();
            engine.LoadScene("Swim", () => []);
            var fish = new GameObject("Fish");
            Rigidbody body = fish.AddComponent<Rigidbody>();
            // With gravity on, the body would pick up speed beyond the one under test.
            body.UseGravity = false;
            fish.AddComponent<SwimMotion>();
            var look = new GameObject("Body");
            BodyRenderer renderer = look.AddComponent<BodyRenderer>();
            look.Transform.SetParent(fish.Transform);
            engine.Scene.Add(fish);
            float total = 0f;
            for (int frame = 0; frame < 50; frame++)
            {
                body.Velocity = new Vector3(0f, 0f, speed);
                float before = renderer.SwimPhase;
                engine.Frame(Dt);
                // Summing frame by frame lets the total pass one turn, which the wrapped phase
                // alone could not show.
                total += Advance(before, renderer.SwimPhase);
            }

            return (total, renderer.SwimStrength);
        }

        (float still, float stillStrength) = Swim(0f);
        (float cruise, float cruiseStrength) = Swim(1f);
        (float dash, float dashStrength) = Swim(4f);

        // At rest the tail still idles; each unit of speed adds the same number of beats.
        Assert.True(still > 0f);
        Assert.True(cruise > still && dash > cruise);
        // Phase grows as a base plus a share per unit of speed, so the step from 0 to 4 is four
        // times the step from 0 to 1.
        Assert.Equal((cruise - still) * 4f, dash - still, 1);
        Assert.True(stillStrength < cruiseStrength && cruiseStrength < dashStrength);
    }

    [Fact]
    public void TheSameSeedSwimsTheSameInTheShippedLevel()
    {
        float[] Phases(int seed)
        {
            Engine engine = RepoContent.Boot(seed: seed);
            for (int frame = 0; frame < 150; frame++)
            {
                engine.Frame(Dt);
            }

            var bodies = new List<BodyRenderer>();
            foreach (GameObject root in engine.Scene.RootObjects)
            {
                root.GetComponentsInChildren(bodies);
            }

            return [.. bodies.Select(b => b.SwimPhase)];
        }

        float[] first = Phases(7);
        Assert.NotEmpty(first);
        // At least one body must differ from the first, or the seed check below could pass on
        // phases that are all equal.
        Assert.Contains(first, p => p != first[0]);
        Assert.Equal(first, Phases(7));
    }
}
