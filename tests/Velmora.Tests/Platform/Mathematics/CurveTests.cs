/*
 * Checks curve evaluation and the way curves are stored in scene files. The first tests build
 * curves in code and compare Evaluate with values worked out from cubic Hermite blending. The
 * others write a one-object scene to temporary content and load it: one builds the scene and
 * writes it out again, the other expects the load to fail with an exact message.
 */
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Mathematics;

/// <summary>A component with a curve, as the arrow's speed fade is authored.</summary>
public sealed class FxCurveHolder : Component
{
    /// <summary>
    /// The scene text in the tests names this component and field literally, so a rename here has
    /// to be made there too.
    /// </summary>
    [Authored]
    public AnimationCurve? Fade;
}

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 0.2f)]
    [InlineData(3f, 0.2f)]
    public void FlatKeysBlendSmoothlyAndHoldBeyondTheEnds(float time, float value)
    {
        // The keys are passed latest first, so the curve has to order them by time itself. Half
        // way between flat keys the value is the mean, (1 + 0.2) / 2 = 0.6.
        var curve = new AnimationCurve(new Keyframe(1f, 0.2f), new Keyframe(0f, 1f));

        Assert.Equal(value, curve.Evaluate(time), 5);
    }

    [Fact]
    public void SlopesShapeTheSegment()
    {
        // A straight line from (0, 0) to (1, 1) with matching slopes stays straight.
        var line = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.25f, line.Evaluate(0.25f), 5);

        // Flat ends ease in and out: a quarter of the way along it has risen less than a quarter.
        var eased = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // With zero slopes the blend is 3t² - 2t³, at 0.25 that is 0.1875 - 0.03125. The slopes of
        // 1 above add 0.140625 - 0.046875, which brings it to 0.25.
        Assert.Equal(0.15625f, eased.Evaluate(0.25f), 5);
    }

    [Fact]
    public void ACurveIsReadFromContentAndWrittenBackTheSame()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """{ "objects": [{ "name": "A", "components": [{ "type": "FxCurveHolder", "Fade": [[0, 1], [0.5, 0.2, -1, -2]] }] }] }""",
        });
        SceneAsset scene = ContentFixtures.Loader(content.Root).LoadScene("scenes/S.scene.json");
        var engine = new Engine();
        engine.LoadScene(scene.Name, scene.Build);

        AnimationCurve fade = engine.Scene.Find("A")!.GetComponent<FxCurveHolder>()!.Fade!;
        Assert.Equal([new Keyframe(0f, 1f), new Keyframe(0.5f, 0.2f, -1f, -2f)], fade.Keys);
        // A key read as two numbers has zero slopes and is written with all four, so the keys stay
        // equal although the text grows.
        Assert.Contains("\"Fade\": [[0, 1, 0, 0], [0.5, 0.2, -1, -2]]", SceneWriter.WriteToString(engine.Scene, SceneWriteMode.Authored), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three numbers pass the count of 2 to 4 but are refused because slopes come in pairs. A fault
    /// inside a key is reported with its index, a wrong outer shape with the field alone.
    /// </summary>
    [Theory]
    [InlineData("[[0, 1, 2]]", "$.objects[0].components[0].Fade[0]: expected [time, value] or [time, value, in-slope, out-slope], found an array of 3 items")]
    [InlineData("[[0]]", "$.objects[0].components[0].Fade[0]: expected an array of 2 to 4 numbers, found an array of 1 item")]
    [InlineData("{ \"keys\": [] }", "$.objects[0].components[0].Fade: expected an array of keys, each [time, value] or [time, value, in-slope, out-slope], found an object with \"keys\"")]
    public void AFaultyCurveSaysWhichKey(string fade, string line)
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = $$"""{ "objects": [{ "name": "A", "components": [{ "type": "FxCurveHolder", "Fade": {{fade}} }] }] }""",
        });

        ContentException e = Assert.Throws<ContentException>(() => ContentFixtures.Loader(content.Root).LoadScene("scenes/S.scene.json"));

        Assert.Equal("scenes/S.scene.json: " + line, Assert.Single(e.Errors).ToString());
    }
}
