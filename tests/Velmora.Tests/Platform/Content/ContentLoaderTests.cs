/*
 * Loads valid content and checks what comes out: placement, field values, references, template
 * instances, shared assets and input axes. A loader gives a SceneAsset or ContentTemplate, and a
 * separate call to Build makes the GameObject tree that is inspected. The sources are the
 * checked-in fixtures, small folders written by a test, and the repository's own content for the
 * axes. Many assertions compare identity, not equality, because the point is which object a
 * reference leads to.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// One test resets and reads the static FxGun.Constructed, so a gun built at the same moment by
/// another test would spoil its count. xUnit does not run tests of one collection in parallel with
/// one another.
/// </summary>
[Collection(ProcessWide.Name)]
public class ContentLoaderTests
{
    [Fact]
    public void SceneBuildsObjectsPlacementAndEveryKindOfValue()
    {
        SceneAsset scene = ContentFixtures.Loader().LoadScene("scenes/Basic.scene.json");
        IReadOnlyList<GameObject> roots = scene.Build();

        Assert.Equal("Basic", scene.Name);
        // The order of the roots matters as well as their names: the assertions below reach them
        // by index.
        Assert.Equal(["Diver", "School", "Hud"], roots.Select(r => r.Name));
        GameObject diver = roots[0];
        Assert.Equal(3, diver.Layer);
        Assert.Equal(new Vector3(1, 2, 3), diver.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 180, 30), diver.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), diver.Transform.LocalScale);
        GameObject gun = diver.Transform.GetChild(0).GameObject;
        // The gun is switched off by its own flag while its parent stays on, so ActiveSelf must
        // not be inherited or spread upwards.
        Assert.False(gun.ActiveSelf);
        Assert.True(diver.ActiveSelf);

        var mover = (FxMover)diver.Components[0];
        Assert.Equal(1.5f, mover.BaseSpeed);
        Assert.True(mover.Flag);
        Assert.Equal(7, mover.Count);
        Assert.Equal(0.1, mover.Precise);
        Assert.Equal("hello", mover.Label);
        Assert.Equal(FxMood.Angry, mover.Mood);
        Assert.Equal(new Vector2(1, 2), mover.V2);
        Assert.Equal(new Vector3(1, 2, 3), mover.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), mover.V4);
        // The expected value comes from the engine's own conversion, so this checks that the
        // loader agrees with Euler.ToQuaternion, not that the conversion is right.
        Assert.Equal(Euler.ToQuaternion(new Vector3(0, 90, 0)), mover.Turn);
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f, 1f), mover.Color);
        Assert.Equal(new Aabb(new Vector3(0, 1, 0), new Vector3(2, 3, 4)), mover.Box);
        // From here references are compared with Same: they must lead to the objects of this very
        // build, whether to a root, a child's transform, a component or the mover itself.
        Assert.Same(roots[1], mover.Other);
        Assert.Same(gun.Transform, mover.Gun);
        Assert.Same(gun.Components[0], mover.GunComponent);
        Assert.Same(mover, mover.Target);
        Assert.Same(roots[2].Transform.GetChild(0), mover.Panel);
        // A template field holds the template and not a built object, so it is recognised by the
        // path it came from.
        Assert.Equal("templates/Fish.json", mover.Spawn!.Source);
        Assert.Equal("Red", mover.Data!.AssetName);
        Assert.Equal(["Red", "Blue"], mover.AllData.Select(d => d.AssetName));
        Assert.Equal([0.5f, 2f], mover.Weights);
        GameObject fishA = roots[1].Transform.GetChild(0).GameObject;
        // The second point is a child within a template instance, so a scene reference can reach
        // inside an instance, and the list keeps its order.
        Assert.Equal([gun.Transform, fishA.Transform.GetChild(0)], mover.Points);

        RectTransform panel = Assert.IsType<RectTransform>(roots[2].Transform.GetChild(0));
        Assert.Equal(new Vector2(0, 1), panel.AnchorMin);
        Assert.Equal(new Vector2(1, 1), panel.AnchorMax);
        Assert.Equal(new Vector2(0, 0.5f), panel.Pivot);
        Assert.Equal(new Vector2(10, -20), panel.AnchoredPosition);
        Assert.Equal(new Vector2(300, 40), panel.SizeDelta);
    }

    [Fact]
    public void TemplateInstancesTakeOverridesAndKeepTheTemplatesOwnValues()
    {
        // The two instances override different things: A its name and position, B its active flag,
        // rotation and scale. What one leaves alone, such as B's name, must remain as the template
        // has it.
        IReadOnlyList<GameObject> roots = ContentFixtures.Loader().LoadScene("scenes/Basic.scene.json").Build();
        GameObject fishA = roots[1].Transform.GetChild(0).GameObject;
        GameObject fishB = roots[1].Transform.GetChild(1).GameObject;

        Assert.Equal("Fish A", fishA.Name);
        Assert.Equal(new Vector3(0, 5, 0), fishA.Transform.LocalPosition);
        Assert.True(fishA.ActiveSelf);
        Assert.Equal("Fish", fishB.Name);
        Assert.False(fishB.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 0), fishB.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(3, 3, 3), fishB.Transform.LocalScale);
        Assert.Equal(8, fishA.Layer);
        Assert.Equal(new Vector3(0, 0, -1), fishA.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void EachTemplateBuildIsAFreshTreeWhoseRefsPointIntoItself()
    {
        ContentTemplate template = ContentFixtures.Loader().LoadTemplate("templates/Fish.json");
        GameObject a = template.Build();
        GameObject b = template.Build();

        var fishA = (FxFish)a.Components[0];
        var fishB = (FxFish)b.Components[0];
        Assert.Equal("Fish", template.Name);
        Assert.Same(fishA, fishA.Self);
        Assert.Same(fishB, fishB.Self);
        Assert.Same(a.Transform.GetChild(0), fishA.Tail);
        Assert.Same(b.Transform.GetChild(0), fishB.Tail);
        // The asset is shared between builds, but the list of marks is not; with a shared list, a
        // change made by one fish would show in the other.
        Assert.Same(fishA.Data, fishB.Data);
        Assert.Equal([1, 2, 3], fishA.Marks);
        Assert.NotSame(fishA.Marks, fishB.Marks);
    }

    [Fact]
    public void AssetsAreSharedPerPathAndEnabledOnceAfterTheirFieldsAreSet()
    {
        ContentLoader content = ContentFixtures.Loader();
        // The asset is loaded directly before the scene that refers to it, through the same
        // loader, so the scene must pick up the existing object.
        FxFishData red = content.LoadAsset<FxFishData>("assets/fish/Red.json");
        SceneAsset scene = content.LoadScene("scenes/Basic.scene.json");
        var mover = (FxMover)scene.Build()[0].Components[0];

        // The ".." is resolved before the lookup: both spellings name assets/fish/Red.json, so
        // they give one object.
        Assert.Same(red, content.LoadAsset<FxFishData>("assets/fish/../fish/Red.json"));
        Assert.Same(red, mover.Data);
        Assert.Equal("Red", red.AssetName);
        Assert.Equal("assets/fish/Red.json", red.Source);
        // Still one after two direct loads and one through the scene. The life of 3 recorded by
        // the enable hook shows that the fields were filled before it ran.
        Assert.Equal(1, red.EnableCount);
        Assert.Equal(3, red.LifeSeenByEnable);

        // Red and Blue refer to each other, and Red to a template that refers back to Red.
        Assert.Same(red, red.Prey!.Prey);
        Assert.Same(content.LoadTemplate("templates/Fish.json"), red.Template);
        Assert.Equal(1, red.Prey.EnableCount);
    }

    [Fact]
    public void LoadingBuildsNothingAndTheEngineSeesBoundFieldsInAwake()
    {
        // The counter is static and keeps whatever earlier tests added, so it must be zeroed
        // before the load.
        FxGun.Constructed = 0;
        SceneAsset scene = ContentFixtures.Loader().LoadScene("scenes/Basic.scene.json");
        Assert.Equal(0, FxGun.Constructed);

        var engine = new Engine();
        // Build is handed over uncalled, so the engine itself makes the objects. The mover's Awake
        // can then tell whether its gun reference was already bound.
        engine.LoadScene(scene.Name, scene.Build);

        Assert.Equal(1, FxGun.Constructed);
        Assert.Equal("Basic", engine.Scene.Name);
        var mover = (FxMover)engine.Scene.RootObjects[0].Components[0];
        Assert.True(mover.SawGunInAwake);
    }

    [Fact]
    public void TemplatesMayNameEachOtherThroughFieldsWhileOneContainsTheOther()
    {
        // A only names B in a field, while B holds A as a child. Building A therefore makes no B,
        // and building B makes one A and stops; building field templates along with their owner
        // would never end.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/A.json"] = """{ "name": "A", "components": [{ "type": "FxMover", "Spawn": { "template": "templates/B.json" } }] }""",
            ["templates/B.json"] = """{ "name": "B", "children": [{ "template": "templates/A.json" }] }""",
        });
        ContentLoader loader = content.Loader();

        var a = (FxMover)loader.LoadTemplate("templates/A.json").Build().Components[0];
        GameObject b = a.Spawn!.Build();

        Assert.Same(loader.LoadTemplate("templates/B.json"), a.Spawn);
        Assert.Equal("A", b.Transform.GetChild(0).Name);
    }

    [Fact]
    public void AFileStartingWithAByteOrderMarkLoads()
    {
        using var content = new TempContent();
        // The file is written by hand because TempContent.Write uses the default encoding, which
        // adds no byte order mark; UTF8Encoding(true) does. The folder must then be made here too.
        Directory.CreateDirectory(Path.Combine(content.Root, "templates"));
        File.WriteAllText(Path.Combine(content.Root, "templates", "A.json"), """{ "name": "A" }""", new System.Text.UTF8Encoding(true));

        Assert.Equal("A", content.Loader().LoadTemplate("templates/A.json").Build().Name);
    }

    [Fact]
    public void InputSettingsConfigureTheNamedAxes()
    {
        ContentLoader loader = ContentFixtures.Loader(RepoContent.Root);
        Assert.True(loader.LoadInputSettings());
        var axes = new InputAxes(loader.AxisBindings);
        var frame = new InputFrame();
        frame.KeysHeld[(int)Key.Left] = true;
        frame.KeysHeld[(int)Key.I] = true;
        axes.Tick(frame, 1f);

        Assert.Equal(-1f, axes.Value("Horizontal"));
        Assert.Equal(0f, axes.Value("Vertical"));
        Assert.Equal(1f, axes.Value("Aim"));
        Assert.False(ContentFixtures.Loader().LoadInputSettings());
    }
}
