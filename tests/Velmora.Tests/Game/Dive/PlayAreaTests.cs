using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Game.Dive;
using Velmora.Game.Fish;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Game.Dive;

/// <summary>The shipped level's edges: the diver reaches the surface and the box's ends but never passes them, and fish find their way home.</summary>
[Collection(ProcessWide.Name)]
public class PlayAreaTests
{
    private static void AssertInside(Vector3 p, int frame)
    {
        (float minY, float maxY, float minZ, float maxZ) = DiveScene.Area;
        Assert.True(p.Y >= minY && p.Y <= maxY && p.Z >= minZ && p.Z <= maxZ, $"frame {frame}: the diver at {p}");
    }

    [Fact]
    public void HeldUpForTwentySecondsTheDiverReachesTheSurfaceAndStaysThere()
    {
        var scene = new DiveScene();
        scene.Steer(0f, 1f);
        for (int i = 0; i < 20 * 60; i++)
        {
            scene.Frame();
            Assert.True(scene.Position.Y <= 10f, $"frame {i}: the diver at {scene.Position}");
        }

        Assert.Equal(10f, scene.Position.Y);
        Assert.Equal(0f, scene.Position.X);

        // Held against the surface, not pressing through it; still swimming, as the stick asks.
        Assert.True(scene.Velocity.Y <= 0f, $"velocity {scene.Velocity}");
        Assert.True(scene.Diver.IsMoving);

        // The camera, a unit above the diver below, stays half a unit under the water, beside it as before.
        Vector3 camera = Velmora.Platform.Rendering.Camera.Main!.Transform.Position;
        Assert.Equal(new Vector3(16f, 9.5f, scene.Position.Z), camera);
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(-1f, -60f)]
    public void HeldRightOrLeftForFiftySecondsTheDiverStopsAtTheEndOfTheBox(float way, float end)
    {
        var scene = new DiveScene();
        scene.Steer(way, 0f);
        for (int i = 0; i < 50 * 60; i++)
        {
            scene.Frame();
            AssertInside(scene.Position, i);
        }

        Assert.Equal(end, scene.Position.Z);
    }

    [Fact]
    public void InsideTheAreaTheDiverSwimsExactlyAsWithoutEdges()
    {
        // The shipped content, its diver without the edges.
        using var bare = new TempContent();
        foreach (string file in Directory.EnumerateFiles(RepoContent.Root, "*", SearchOption.AllDirectories))
        {
            bare.Write(Path.GetRelativePath(RepoContent.Root, file), File.ReadAllText(file));
        }

        JsonNode diver = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoContent.Root, "templates", "Diver.json")))!;
        JsonArray components = diver["components"]!.AsArray();
        Assert.NotNull(components.SingleOrDefault(c => (string?)c!["type"] == "PlayAreaEdges"));
        components.Remove(components.Single(c => (string?)c!["type"] == "PlayAreaEdges"));
        bare.Write("templates/Diver.json", diver.ToJsonString());

        // The game's single instances are statics: one level at a time.
        List<(Vector3, Vector3, Quaternion)> free = Swim(new DiveScene(contentRoot: bare.Root), out _);
        List<(Vector3, Vector3, Quaternion)> held = Swim(new DiveScene(), out DiveScene scene);

        Assert.Equal(free, held);
        Assert.False(scene.Diver.GetComponent<PlayAreaEdges>()!.AtEdge);
    }

    /// <summary>A few seconds of swimming about the spawn point, far from every edge: position, velocity and pose each frame.</summary>
    private static List<(Vector3, Vector3, Quaternion)> Swim(DiveScene scene, out DiveScene swum)
    {
        var track = new List<(Vector3, Vector3, Quaternion)>();
        (float Z, float Y)[] legs = [(1f, 0f), (1f, 1f), (-1f, -0.5f), (0f, -1f), (0f, 0f)];
        foreach ((float z, float y) in legs)
        {
            scene.Steer(z, y);
            for (int i = 0; i < 90; i++)
            {
                scene.Frame();
                track.Add((scene.Position, scene.Velocity, scene.Diver.Transform.Rotation));
            }
        }

        swum = scene;
        return track;
    }

    /// <summary>
    /// Back and forth through the three schools (spawner areas around z -24, 16 and 48), along a depth that the
    /// seed shifts, pushing fish out of their areas, then up to the surface.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void FiveSecondsAfterTheDiverLeftForTheSurfaceEveryFishIsBackByItsArea(int seed)
    {
        var scene = new DiveScene(seed);
        var random = new Random(seed);
        (float Z, float Y)[] route =
        [
            (56f, -13f), (16f, -3f), (-30f, -9f), (16f, -3f), (50f, -13f), (-26f, -9f),
        ];

        foreach ((float z, float y) in route)
        {
            float depth = y + ((float)random.NextDouble() * 4f) - 2f;
            SwimTo(scene, z, depth);
        }

        scene.Steer(0f, 1f);
        for (int i = 0; i < 5 * 60; i++)
        {
            scene.Frame();
        }

        foreach (SingleFishAIBase fish in scene.Fish())
        {
            SphereCollider area = Assert.IsType<SphereCollider>(Authoring.Get<Collider>(fish, "_boundsCollider"));
            Vector3 centre = area.Bounds.Center;
            float distance = Vector3.Distance(centre, fish.TransformCached.Position);
            Assert.True(distance <= area.Radius + 3f, $"seed {seed}: {fish.Name} {distance} from its area's centre {centre} (radius {area.Radius}), at {fish.TransformCached.Position}");
            Assert.True(fish.TransformCached.Position.Y <= 10f);
        }
    }

    /// <summary>Steers straight at the point each frame until the diver is within a unit of it (or a minute passes).</summary>
    private static void SwimTo(DiveScene scene, float z, float y)
    {
        for (int i = 0; i < 60 * 60; i++)
        {
            Vector3 p = scene.Position;
            var way = new Vector2(z - p.Z, y - p.Y);
            if (way.Length() < 1f)
            {
                return;
            }

            scene.Steer(way.X, way.Y);
            scene.Frame();
        }
    }

    [Fact]
    public void AShotReleasedTheFrameAfterATurnFliesTheWayTheDiverNowFaces()
    {
        // Aim on the right half at frame 5, drag left on the left half at frame 10, release at frame 11.
        string folder = Path.Combine(Path.GetTempPath(), "velmora-turn-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string script = Path.Combine(folder, "script.json");
            string dump = Path.Combine(folder, "state.json");
            File.WriteAllText(script, """
                [
                  { "frame": 5, "touches": [ { "id": 1, "phase": "Began", "x": 1800, "y": 150 } ] },
                  { "frame": 9, "touches": [ { "id": 0, "phase": "Began", "x": 300, "y": 500 } ] },
                  { "frame": 10, "touches": [ { "id": 0, "phase": "Moved", "x": 200, "y": 500 } ] },
                  { "frame": 11, "touches": [ { "id": 1, "phase": "Ended", "x": 1800, "y": 150 } ] }
                ]
                """);
            (int code, string errors) = HeadlessHostTests.Run(
                new BootOptions { ContentRoot = RepoContent.Root, Frames = 14, Seed = 1, DumpPath = dump },
                new HeadlessOptions { InputScript = script });
            Assert.Equal(0, code);

            JsonElement objects = Objects(JsonDocument.Parse(File.ReadAllText(dump)).RootElement);
            JsonElement diver = objects[0];
            JsonElement rig = Named(diver.GetProperty("children"), "Rig");
            Assert.Equal(180f, rig.GetProperty("rotation")[1].GetSingle());

            JsonElement arrow = Named(objects, "HarpoonArrow");
            JsonElement velocity = Component(arrow, "Rigidbody").GetProperty("_velocity");
            Assert.True(velocity[2].GetSingle() < -29f, $"the arrow flies at {velocity}");
            Assert.Equal(0f, velocity[1].GetSingle());

            // From the muzzle in front of the diver, not behind it.
            Assert.True(arrow.GetProperty("position")[2].GetSingle() < diver.GetProperty("position")[2].GetSingle());
            Assert.Contains("Fire Me:", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
