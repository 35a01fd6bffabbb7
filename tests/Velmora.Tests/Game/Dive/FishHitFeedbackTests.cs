/*
 * Checks what a hit or a kill shows on a fish, and that showing it disturbs neither its swimming
 * nor the heap. FishTank sets up an engine with the shipped settings but no level; each test
 * builds its own tanks, puts fish in, strikes them with Hit and steps time by hand with Frames.
 * Look takes a snapshot of colours, glow and part positions, so a test can compare the fish
 * before, during and after a flash. A hit's effect is read only after at least one more frame has
 * run.
 */
using System.Numerics;
using Velmora.Game.Dive;
using Velmora.Game.Fish;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.Dive;

/// <summary>The shipped fish templates in an empty sea, with a wall ahead so they turn (and draw random numbers).</summary>
internal sealed class FishTank
{
    public const float Dt = 0.02f;

    private readonly ContentLoader _loader = RepoContent.Loader();

    public FishTank()
    {
        _loader.EnsureLayers();
        Engine = GameStatics.NewEngine();
        // The fish meet the physics settings of the shipped content, though the scene itself
        // starts with no objects.
        Engine.UseSettings(_loader.Physics, _loader.AxisBindings);
        Engine.LoadScene("Tank", () => []);
        var wall = new GameObject("Wall");
        // Centred at z = 6 and half a unit thick, the wall shows its near face at z = 5.75 to a
        // fish starting at the origin.
        wall.Transform.Position = new Vector3(0f, 0f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        Engine.Scene.Add(wall);
    }

    public Engine Engine { get; }

    /// <summary>
    /// Every fish starts at the origin, unrotated. The switch must be set here, before the caller
    /// runs a frame, because the component would otherwise have started.
    /// </summary>
    public SingleFishAIBase Fish(string template = "templates/Fish_Red.json", bool feedback = true)
    {
        GameObject go = Engine.Scene.Instantiate(_loader.LoadTemplate(template), Vector3.Zero, Quaternion.Identity);

        // Switched off before its start, the component gets no call at all: the fish as it was before it.
        go.GetComponent<FishHitFeedback>()!.Enabled = feedback;
        return go.GetComponent<SingleFishAIBase>()!;
    }

    public static void Hit(SingleFishAIBase fish, float damage) => fish.GetDamage(new BulledDamageInfo(null!, damage));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(Dt);
        }
    }

    /// <summary>
    /// Searches root objects only, so a child of that name is not found, and skips one that is
    /// destroyed but still listed. It runs lazily: each enumeration sees the scene as it is then.
    /// </summary>
    public IEnumerable<GameObject> Named(string name)
    {
        foreach (GameObject root in Engine.Scene.RootObjects)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                yield return root;
            }
        }
    }
}

/// <summary>
/// The game keeps its single instances in statics, so these tests share one collection and run one
/// after another.
/// </summary>
[Collection(ProcessWide.Name)]
public class FishHitFeedbackTests
{
    /// <summary>
    /// Mesh renderers come first, then bodies, in both arrays, so the same index means the same
    /// renderer in two snapshots of one fish. Parts holds the local positions of direct children
    /// only, which leaves the fish's own swimming out of the comparison.
    /// </summary>
    private static (Rgba[] Colors, float[] Emissives, Vector3[] Parts) Look(SingleFishAIBase fish)
    {
        // Primitive meshes and creature bodies alike: a fish may be drawn with either.
        var renderers = new List<MeshRenderer>();
        fish.GameObject.GetComponentsInChildren(renderers);
        var bodies = new List<BodyRenderer>();
        fish.GameObject.GetComponentsInChildren(bodies);
        var parts = new Vector3[fish.Transform.ChildCount];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = fish.Transform.GetChild(i).LocalPosition;
        }

        // A body shows its shape's colours under its tint, whitened by its flash: its back stands for them.
        static Rgba Shown(BodyRenderer b)
        {
            Rgba back = b.Shape!.BackColor;
            Rgba c = new(back.R * b.Color.R, back.G * b.Color.G, back.B * b.Color.B, b.Color.A);
            // Flash 0 leaves the tinted colour and 1 gives white: a channel of 0.2 at flash 0.5
            // reads 0.6. Alpha takes no part in it.
            return new Rgba(float.Lerp(c.R, 1f, b.Flash), float.Lerp(c.G, 1f, b.Flash), float.Lerp(c.B, 1f, b.Flash), c.A);
        }

        return (
            [.. renderers.Select(r => r.Color).Concat(bodies.Select(Shown))],
            [.. renderers.Select(r => r.Emissive).Concat(bodies.Select(b => b.Emissive))],
            parts);
    }

    [Theory]
    [InlineData("templates/Fish_Red.json")]
    [InlineData("templates/Fish_Yellow.json")]
    [InlineData("templates/Fish_Grouper.json")]
    public void AHitFlashesAndJoltsTheFishThenItsAuthoredLookComesBackExactly(string template)
    {
        var tank = new FishTank();
        SingleFishAIBase fish = tank.Fish(template);

        // A primitive part beside the body, before the feedback starts: both kinds of renderer flash.
        var fin = new GameObject("Fin");
        MeshRenderer finMesh = fin.AddComponent<MeshRenderer>();
        finMesh.Color = new Rgba(0.2f, 0.3f, 0.1f);
        tank.Engine.Scene.Add(fin, fish.Transform);
        tank.Frames(2);
        (Rgba[] colors, float[] emissives, Vector3[] parts) = Look(fish);
        // The fin gives one entry and the template exactly one more.
        Assert.Equal(2, colors.Length);
        Assert.NotEmpty(colors);
        Assert.NotEmpty(parts);

        FishTank.Hit(fish, 0.1f);
        tank.Frames(1);
        (Rgba[] flashed, float[] glowing, Vector3[] jolted) = Look(fish);
        for (int i = 0; i < colors.Length; i++)
        {
            // Most of the way to white, alpha kept, and glowing.
            float before = 3f - colors[i].R - colors[i].G - colors[i].B;
            // Measures how far the three channels together are from white. The fin starts at 3 -
            // 0.6 = 2.4 and must come under 1.2; a part that was white already would leave 0 and
            // could not pass.
            Assert.True(3f - flashed[i].R - flashed[i].G - flashed[i].B < 0.5f * before, template);
            Assert.Equal(colors[i].A, flashed[i].A);
            Assert.True(glowing[i] > emissives[i] + 0.3f);
        }

        // Each direct child must have moved, the fin included.
        Assert.All(jolted.Zip(parts), p => Assert.NotEqual(p.Second, p.First));

        // A second hit in the middle of the first one's flash, then the fish as authored, to the bit.
        tank.Frames(3);
        // This lands four frames (0.08 s) after the first hit. Feedback that took the look of this
        // moment as the one to restore would leave the fish pale or out of place.
        FishTank.Hit(fish, 0.1f);
        // Both flash and jolt must be over 0.3 s after the last hit. The comparisons below have no
        // tolerance, so the saved values must be put back, not approached.
        tank.Frames(15);
        (Rgba[] after, float[] afterEmissive, Vector3[] afterParts) = Look(fish);
        Assert.Equal(colors, after);
        Assert.Equal(emissives, afterEmissive);
        Assert.Equal(parts, afterParts);
    }

    [Fact]
    public void TheFeedbackLeavesTheFishsSteeringAndBodyExactlyAsTheyWouldBeWithoutIt()
    {
        List<(Vector3, Quaternion, Vector3)> Swim(bool feedback)
        {
            var tank = new FishTank();
            SingleFishAIBase fish = tank.Fish(feedback: feedback);
            Rigidbody body = fish.GetComponent<Rigidbody>()!;
            var track = new List<(Vector3, Quaternion, Vector3)>();
            for (int frame = 0; frame < 150; frame++)
            {
                // Hits fall on frames 5, 25 and so on up to 145, eight in three seconds, each too
                // weak to matter to the fish's life here.
                if (frame % 20 == 5)
                {
                    FishTank.Hit(fish, 0.01f);
                }

                tank.Frames(1);
                track.Add((fish.Transform.Position, fish.Transform.Rotation, body.Velocity));
            }

            return track;
        }

        List<(Vector3, Quaternion, Vector3)> plain = Swim(feedback: false);
        List<(Vector3, Quaternion, Vector3)> shown = Swim(feedback: true);

        // The wall 6 units ahead turns the fish back at least once, with a random spread.
        Assert.Contains(plain, p => p.Item3.Z < 0f);
        // Exact equality over all 150 frames: one different random turn or the smallest push on
        // the body would make the tracks part.
        Assert.Equal(plain, shown);
    }

    [Fact]
    public void AKillBurstsIntoBubblesThatSpreadRiseFadeAndRemoveThemselves()
    {
        var tank = new FishTank();
        SingleFishAIBase fish = tank.Fish();
        tank.Frames(3);

        FishTank.Hit(fish, 1000f);
        tank.Frames(1);
        Assert.True(fish.GameObject.IsDestroyed);
        // The destroyed fish still reports its last position, which is where the burst must stand.
        Vector3 at = fish.Transform.Position;
        GameObject burst = Assert.Single(tank.Named("BubbleBurst"));
        Assert.Equal(at, burst.Transform.Position);
        Assert.True(burst.Transform.ChildCount >= 5);

        var renderers = new List<MeshRenderer>();
        burst.GetComponentsInChildren(renderers);
        Vector3[] start = [.. Enumerable.Range(0, burst.Transform.ChildCount).Select(i => burst.Transform.GetChild(i).Position)];
        float startAlpha = renderers[0].Color.A;
        tank.Frames(30);

        // The puff rises as a whole, each bubble out from its centre (the sideways wobble aside), and fades.
        Vector3[] now = [.. Enumerable.Range(0, start.Length).Select(i => burst.Transform.GetChild(i).Position)];
        float rise = now.Average(p => p.Y) - start.Average(p => p.Y);
        Assert.True(rise > 0.5f);
        for (int i = 0; i < start.Length; i++)
        {
            // A bubble authored at the centre only rises.
            if (Vector3.Distance(start[i], at) > 0.01f)
            {
                // Adding the average rise to the centre takes out the common upward motion. A
                // bubble that began 0.3 from the centre must now be more than 0.5 from the raised
                // one.
                Assert.True(Vector3.Distance(now[i], at + new Vector3(0f, rise, 0f)) > Vector3.Distance(start[i], at) + 0.2f, $"bubble {i}");
            }
        }

        Assert.True(renderers[0].Color.A < startAlpha);
        // By now 91 frames, or 1.82 s, have passed since the kill, and the burst must have removed
        // itself.
        tank.Frames(60);
        Assert.Empty(tank.Named("BubbleBurst"));
        Assert.Empty(tank.Named("Fish_Red"));
    }

    [Fact]
    public void FlashesJoltsAndARisingBurstAllocateNothingFromFrameToFrame()
    {
        var tank = new FishTank();
        SingleFishAIBase hit = tank.Fish();
        SingleFishAIBase killed = tank.Fish("templates/Fish_Yellow.json");
        tank.Frames(30);
        FishTank.Hit(killed, 1000f);
        FishTank.Hit(hit, 0.01f);
        // Lets the burst be created and the first flash begin before counting, since only the
        // running effects must be free of allocation.
        tank.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame % 6 == 0)
            {
                // Ten hits, 0.12 s apart, fall inside the measured span, so striking a fish must
                // not allocate either.
                FishTank.Hit(hit, 0.01f);
            }

            tank.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The burst must still be alive 62 frames after the kill; otherwise the count would have
        // missed part of its work.
        Assert.Single(tank.Named("BubbleBurst"));
    }
}
