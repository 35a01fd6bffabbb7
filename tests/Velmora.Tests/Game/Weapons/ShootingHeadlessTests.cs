/*
 * Drives the whole game without a window, from scripted touches to the final state, to check
 * shooting end to end. Range copies the shipped content and adds a scene with one still target;
 * Shot writes the touch events of one press, drag and release; Run plays them for a set number of
 * frames and returns the state dump and the log. Tests then count log lines and look for arrows or
 * the target in the dump, which shows only the state at the end of the run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;
using static Velmora.Tests.Platform.Hosting.DumpReader;

namespace Velmora.Tests.Game.Weapons;

/// <summary>Shots fired headless with a scripted finger on the right half, beside the welcome window, read back from the log and the dump.</summary>
[Collection(ProcessWide.Name)]
public class ShootingHeadlessTests
{
    /// <summary>A hold at the first frame, dragged up by <paramref name="dy"/> pixels and released <paramref name="holdFrames"/> later.</summary>
    private static string Shot(int frame, int holdFrames, int dy = 0) => $$"""
        { "frame": {{frame}}, "touches": [ { "id": 1, "phase": "Began", "x": 1700, "y": 500 } ] },
        { "frame": {{frame + 1}}, "touches": [ { "id": 1, "phase": "Moved", "x": 1700, "y": {{500 + dy}} } ] },
        { "frame": {{frame + holdFrames}}, "touches": [ { "id": 1, "phase": "Ended", "x": 1700, "y": {{500 + dy}} } ] }
        """;

    private static (JsonElement Dump, string Log) Run(string contentRoot, string scene, int frames, string script)
    {
        // A unique folder for each run keeps the script, dump and log of one run from mixing with
        // another's.
        string folder = Path.Combine(Path.GetTempPath(), "velmora-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string scriptPath = Path.Combine(folder, "script.json");
            string dump = Path.Combine(folder, "state.json");
            string log = Path.Combine(folder, "run.log");
            // Shot yields comma-separated objects without the enclosing array, so several shots
            // can be joined with commas before the brackets go on here.
            File.WriteAllText(scriptPath, "[" + script + "]");
            (int code, string errors) = HeadlessHostTests.Run(
                new BootOptions { ContentRoot = contentRoot, ScenePath = scene, Frames = frames, Seed = 5, DumpPath = dump, LogPath = log },
                new HeadlessOptions { InputScript = scriptPath });
            // The exit code and the error text are checked before the dump is read, so a failed
            // run is reported as such and not as a missing file.
            Assert.Equal(0, code);
            Assert.DoesNotContain("run failed", errors, StringComparison.Ordinal);
            // Both files are read in full before the `finally` block deletes the folder, and
            // `Clone` gives an element that does not depend on its JsonDocument.
            return (JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone(), File.ReadAllText(log));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The shipped content with a shooting range: Level01 without its spawners, and one fish that does not swim
    /// 8 units ahead of the diver's muzzle, of a kind with the given life.
    /// </summary>
    private static TempContent Range(float life)
    {
        // The caller owns the returned content and disposes it; the repository's own files are
        // only read.
        var content = new TempContent();
        foreach (string file in Directory.EnumerateFiles(RepoContent.Root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(RepoContent.Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Root, relative))!);
            File.Copy(file, Path.Combine(content.Root, relative));
        }

        // The life is written with the invariant culture, because a decimal comma from the
        // machine's locale would break the JSON.
        content.Write("assets/fish/Target.json", $$"""
            { "type": "SOFish", "_creatureSize": "Tiny", "_life": {{life.ToString(CultureInfo.InvariantCulture)}}, "_template": null, "_speed": 0, "_minSpawnDistance": 1 }
            """);
        JsonNode level = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoContent.Root, "scenes", "Level01.scene.json")))!;
        JsonArray objects = level["objects"]!.AsArray();
        // `Single` throws if the level no longer has exactly one object of this name, so a renamed
        // object stops the test here. The list on the level's first component is emptied along
        // with it.
        objects.Remove(objects.Single(o => (string?)o!["name"] == "Fish Spawners"));
        objects.Single(o => (string?)o!["name"] == "Level")!["components"]![0]!["_spawners"] = new JsonArray();
        objects.Add(JsonNode.Parse("""
            {
              "name": "Target", "position": [-0.2, -3.18, 8],
              "components": [
                { "type": "SingleFishAIBase", "_fishData": { "asset": "assets/fish/Target.json" }, "maxVelocity": 0,
                  "_transformCached": { "ref": "Target" }, "_collider": { "ref": "Target", "component": "PlayerBulletsColliderHandler" } },
                { "type": "Rigidbody", "UseGravity": false, "FreezeRotation": true, "FreezePositionX": true },
                { "type": "CapsuleCollider", "Radius": 0.1, "Height": 0.6, "Direction": 2 },
                { "type": "PlayerBulletsColliderHandler" }
              ]
            }
            """));
        content.Write("scenes/Range.scene.json", level.ToJsonString());
        return content;
    }

    [Fact]
    public void AReleasedFireStickLogsTheShotAndTheArrowFliesAlongTheAimUntilItsRangeIsSpent()
    {
        // Dragged up 75 pixels of the 162 a full aim takes on a 1080-pixel screen: 30 x 75/162 degrees up, over the target.
        using TempContent content = Range(life: 1000f);
        string script = Shot(frame: 10, holdFrames: 10, dy: 75);
        (JsonElement flying, string log) = Run(content.Root, "scenes/Range.scene.json", 80, script);

        Assert.Contains("[error] Fire Me: ", log, StringComparison.Ordinal);
        Assert.Single(log.Split('\n'), line => line.StartsWith("[error] Fire Me: ", StringComparison.Ordinal));
        // The shot is released at frame 20 and the run lasts 80, so the arrow has had about 60
        // frames of flight and must still exist.
        JsonElement arrow = Assert.Single(AllNamed(Objects(flying), "HarpoonArrow"));
        float[] position = Floats(arrow.GetProperty("position"));
        // The angle is measured from the muzzle at y = -3.18, z = 1.84. The expected value is 30 x
        // 75/162, about 13.9 degrees, which puts the arrow some 1.5 units above the target at z =
        // 8, clear of its 0.1 radius.
        float angle = MathF.Atan2(position[1] + 3.18f, position[2] - 1.84f) * 180f / MathF.PI;
        Assert.InRange(angle, 30f * 75f / 162f - 1.5f, 30f * 75f / 162f + 1.5f);
        Assert.InRange(position[2], 20f, 40f);
        Assert.Equal(0f, position[0], 3);

        (JsonElement later, _) = Run(content.Root, "scenes/Range.scene.json", 340, script);
        // The same script run for 340 frames gives the arrow about 320 frames after release,
        // enough to pass its range and be removed.
        Assert.Empty(AllNamed(Objects(later), "HarpoonArrow"));
    }

    [Fact]
    public void EveryShotAtAFishInTheLineOfFireHits()
    {
        using TempContent content = Range(life: 1000f);
        var script = new StringBuilder();
        for (int i = 0; i < 20; i++)
        {
            // Presses start at frames 10, 22 and so on up to 238, each held for 4 frames. The last
            // release is at 242, which leaves 38 frames for that arrow to land before the run ends
            // at 280.
            script.Append(i == 0 ? "" : ",").Append(Shot(frame: 10 + (i * 12), holdFrames: 4));
        }

        (JsonElement dump, string log) = Run(content.Root, "scenes/Range.scene.json", 280, script.ToString());

        Assert.Equal(20, log.Split('\n').Count(l => l == "[info] Collided with Target"));
        JsonElement target = Assert.Single(AllNamed(Objects(dump), "Target"));
        // Component 0 is the fish AI, the first in the target's component list in Range.
        float life = target.GetProperty("components")[0].GetProperty("currentLife").GetSingle();
        // Twenty hits may take 20 to 40 life in all, 1 to 2 on average. The starting life of 1000
        // keeps the target alive through all of them.
        Assert.InRange(life, 1000f - 40f, 1000f - 20f);
        Assert.Empty(AllNamed(Objects(dump), "HarpoonArrow"));
    }

    [Fact]
    public void AFishHitEnoughTimesIsGone()
    {
        using TempContent content = Range(life: 3f);
        string script = Shot(10, 4) + "," + Shot(30, 4) + "," + Shot(50, 4) + "," + Shot(70, 4);

        (JsonElement dump, string log) = Run(content.Root, "scenes/Range.scene.json", 120, script);

        // With 1 to 2 damage a hit, a life of 3 lasts two or three hits (2 + 2 or 1 + 1 + 1). The
        // fourth shot is spare and must find nothing to hit.
        Assert.InRange(log.Split('\n').Count(l => l == "[info] Collided with Target"), 2, 3);
        Assert.Empty(AllNamed(Objects(dump), "Target"));
    }
}
