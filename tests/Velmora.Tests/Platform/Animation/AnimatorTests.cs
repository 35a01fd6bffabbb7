/*
 * Checks state changes, layer blending, looping and load errors of the animator against one small
 * controller written as JSON. Build loads that text through the content loader, hangs Root, Body
 * and Arm together and puts the animator on Root; tests then set parameters or weights, step the
 * engine and read the arm's local rotation. Because clips turn the arm by simple linear amounts,
 * expected angles can be worked out from the elapsed time. Faults in the text surface at load,
 * while a missing bone surfaces only when the scene is loaded.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Animation;

/// <summary>An animator on a two-bone tree, with a controller read from content as the game reads its own.</summary>
public class AnimatorTests
{
    // "Arm" turns about x from 0 to 90 degrees over a second in "Wave"; "Lift" on layer 1 holds it at -40.
    private const string Controller = """
        {
          "type": "AnimatorController",
          "parameters": { "Go": false },
          "layers": [
            { "name": "Base", "defaultState": "Still", "states": [{ "name": "Still", "clip": "Still" }, { "name": "Waving", "clip": "Wave" }],
              "transitions": [{ "from": "Still", "to": "Waving", "when": { "Go": true }, "duration": 0.5 }, { "from": "*", "to": "Still", "when": { "Go": false }, "duration": 0 }] },
            { "name": "Top", "weight": 0, "defaultState": "Lift", "states": [{ "name": "Lift", "clip": "Lift" }] }
          ],
          "clips": {
            "Still": { "length": 1, "bones": [{ "bone": "Body/Arm", "rotation": [[0, 0, 0, 0]] }] },
            "Wave": { "length": 1, "bones": [{ "bone": "Body/Arm", "rotation": [[0, 0, 0, 0], [1, 90, 0, 0]], "position": [[0, 0, 1, 0], [1, 0, 2, 0]] }] },
            "Lift": { "length": 1, "bones": [{ "bone": "Body/Arm", "rotation": [[0, -40, 0, 0]] }] }
          }
        }
        """;

    private static (Engine Engine, Animator Animator, Transform Arm) Build(string controller = Controller)
    {
        // Disposed when Build returns, so the asset has to be complete in memory once it is
        // loaded.
        using var content = new TempContent(new Dictionary<string, string> { ["animation/A.json"] = controller });
        AnimatorController asset = content.Loader().LoadAsset<AnimatorController>("animation/A.json");
        var engine = new Engine();
        var root = new GameObject("Root");
        var body = new GameObject("Body");
        // The names and nesting must match the "Body/Arm" path in the clips, which is taken from
        // the animator's object downwards.
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, worldPositionStays: false);
        // This authored place differs from zero, so a test can tell a bone left alone by a clip
        // from one reset to the origin.
        arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Animator animator = root.AddComponent<Animator>();
        // Assigned before `Scene.Load`, since the load is what makes the animator tie its clips to
        // the bones.
        typeof(Animator).GetField("_controller", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(animator, asset);
        engine.Scene.Load([root]);
        return (engine, animator, arm.Transform);
    }

    /// <summary>
    /// Euler angles come back from 0 to 360, so a turn of -40 would read as 320; anything above 180
    /// is brought back to its negative form. The `is var e` part matches any value and only gives
    /// it a name.
    /// </summary>
    private static float AngleX(Transform t) => Euler.FromQuaternion(t.LocalRotation) is var e && e.X > 180f ? e.X - 360f : e.X;

    [Fact]
    public void AStateIsCurrentOnlyOnceItsTransitionHasCompletedAndItsPoseBlendsInMeanwhile()
    {
        (Engine engine, Animator animator, Transform arm) = Build();
        // States are looked up by a hash of "layer.state", so the layer's name is part of the key.
        int still = Animator.StringToHash("Base.Still");
        int waving = Animator.StringToHash("Base.Waving");

        animator.SetBool("Go", true);
        engine.Frame(0.25f);

        // Half way through the half-second blend: still the source state, the arm half way to Wave at 0.25 s.
        Assert.Equal(still, animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.True(animator.IsInTransition(0));
        // The transition begins and advances within the same frame. At 0.25 s Wave stands at 22.5
        // degrees, and half of that blended with Still's 0 gives 11.25.
        Assert.Equal(0.5f * 0.25f * 90f, AngleX(arm), 2);

        engine.Frame(0.25f);
        Assert.Equal(waving, animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.False(animator.IsInTransition(0));
        // Wave's clock ran during the blend and is not reset when the blend ends: at 0.5 s it is
        // half way, so 45 degrees and a y of 1.5 between its keys 1 and 2.
        Assert.Equal(45f, AngleX(arm), 2);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), arm.LocalPosition);

        // A transition of no duration, from any state, completes at once; the clip loops meanwhile.
        engine.Frame(0.75f);
        // Wave has now run 1.25 s; its one-second length wraps that to 0.25 s, hence 22.5 degrees.
        Assert.Equal(22.5f, AngleX(arm), 2);
        animator.SetBool("Go", false);
        engine.Frame(0.1f);
        Assert.Equal(still, animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(0f, AngleX(arm), 2);

        // Bones the clip does not move keep their authored place.
        Assert.Equal(new Vector3(0f, 1f, 0f), arm.LocalPosition);
    }

    /// <summary>
    /// The base layer holds the arm at 0 and Lift at -40, so the result is -40 times the weight.
    /// The weight set here replaces the 0 in the controller.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -20f)]
    [InlineData(1f, -40f)]
    public void AHigherLayerCoversTheOnesBelowByItsWeight(float weight, float angle)
    {
        (Engine engine, Animator animator, Transform arm) = Build();
        animator.SetLayerWeight(1, weight);
        engine.Frame(0.02f);

        Assert.Equal(angle, AngleX(arm), 2);
    }

    [Fact]
    public void EveryFrameWritesThePoseAnewSoALateTurnIsNotKept()
    {
        (Engine engine, _, Transform arm) = Build();
        engine.Frame(0.02f);
        // Turned after the animator has posed, about an axis that no clip uses, so any leftover in
        // the next frame would show.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        engine.Frame(0.02f);

        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
    }

    [Fact]
    public void PosingAllocatesNothing()
    {
        (Engine engine, Animator animator, _) = Build();
        // A running transition and a half-weighted second layer make the animator do its blending
        // work while it is measured. The first frame runs outside the count, to take one-time
        // set-up.
        animator.SetBool("Go", true);
        animator.SetLayerWeight(1, 0.5f);
        engine.Frame(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 steps of 0.02 s make 4 s, which covers the end of the half-second transition and
        // several loops of the clip. `Evaluate` is called directly to keep the rest of the engine
        // out of the count.
        for (int i = 0; i < 200; i++)
        {
            animator.Evaluate(0.02f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // 32-bit FNV-1a of the UTF-8 bytes, worked out by hand: never the process's own string hash, which changes per run.
    [Fact]
    public void AStatePathHashesTheSameInEveryRun() =>
        Assert.Equal(unchecked((int)0x83CC3914u), Animator.StringToHash("MainLayer.Swimming"));

    /// <summary>
    /// Each row breaks one spot in the valid controller. The text to replace must match it
    /// character for character, otherwise nothing changes, the load succeeds and the test fails.
    /// Indexes in the expected paths count from 0, so `rotation[1][0]` is the time of the second
    /// key.
    /// </summary>
    [Theory]
    [InlineData("\"clip\": \"Still\" }, { \"name\": \"Waving\", \"clip\": \"Wave\"", "\"clip\": \"Still\" }, { \"name\": \"Waving\", \"clip\": \"Wav\"", "$.layers[0].states[1].clip: expected the name of a clip in $.clips, found \"Wav\"")]
    [InlineData("\"defaultState\": \"Still\"", "\"defaultState\": \"Stil\"", "$.layers[0].defaultState: expected the name of a state of this layer, found \"Stil\"")]
    [InlineData("\"to\": \"Waving\"", "\"to\": \"Wavin\"", "$.layers[0].transitions[0].to: expected the name of a state of this layer, found \"Wavin\"")]
    [InlineData("\"when\": { \"Go\": true }", "\"when\": { \"Goo\": true }", "$.layers[0].transitions[0].when.Goo: expected a parameter named in $.parameters, found \"Goo\"")]
    [InlineData("[[0, 0, 0, 0], [1, 90, 0, 0]]", "[[0, 0, 0, 0], [0, 90, 0, 0]]", "$.clips.Wave.bones[0].rotation[1][0]: expected key times rising, from 0 to the clip's length 1, found 0")]
    [InlineData("\"name\": \"Top\"", "\"name\": \"Base\"", "$.layers[1].name: expected each layer name once, found \"Base\"")]
    public void AControllerWhoseNamesDoNotMatchIsRefusedAtLoad(string from, string to, string fault)
    {
        using var content = new TempContent(new Dictionary<string, string> { ["animation/A.json"] = Controller.Replace(from, to, StringComparison.Ordinal) });

        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadAsset<AnimatorController>("animation/A.json"));

        // `Single` also requires that one mistake yields one error, with no follow-on faults.
        Assert.Equal("animation/A.json: " + fault, Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void AClipThatNamesNoBoneBelowTheAnimatorSaysWhich()
    {
        // The text includes the -40 key so that only Lift is changed. Its layer has weight 0,
        // which shows that a clip's bones are checked even while its layer has no influence.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => Build(Controller.Replace("\"bone\": \"Body/Arm\", \"rotation\": [[0, -40", "\"bone\": \"Body/Leg\", \"rotation\": [[0, -40", StringComparison.Ordinal)));

        Assert.Equal("The clip \"Lift\" of animation/A.json animates \"Body/Leg\", which is not below Root.", e.Message);
    }
}
