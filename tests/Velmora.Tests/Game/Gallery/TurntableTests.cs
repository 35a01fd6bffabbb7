/*
 * Boots the gallery scene, runs it for one simulated second and checks what the turntables show.
 * It first goes through the components in the scene to prove that only drawing and turning parts
 * are there. Then it takes each turntable in turn, checks that its display hangs below it and has
 * turned, and compares a fish copy's swim phase with one worked out from the kind's own asset and
 * template.
 */
using Velmora.Game.Fish;
using Velmora.Game.Gallery;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.Gallery;

[Collection(ProcessWide.Name)]
public class TurntableTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The 50 frames of 0.02 make one second, so the phase expected below is one second of the
    /// kind's phase rate.
    /// </summary>
    [Fact]
    public void TheGalleryShowsDrawnCopiesOnlyTurningAndSwimmingAtEachKindsSpeed()
    {
        Engine engine = RepoContent.Boot("scenes/Gallery.scene.json");
        for (int frame = 0; frame < 50; frame++)
        {
            engine.Frame(Dt);
        }

        // Nothing but the camera, the light, the turntables and what they draw (the diver keeps its rim): no fish, diver or level behaviour.
        var components = new List<Component>();
        foreach (GameObject root in engine.Scene.RootObjects)
        {
            // Inactive objects count too, so a behaviour that is merely switched off still fails
            // the check.
            root.GetComponentsInChildren(components, includeInactive: true);
        }

        Assert.All(components, c => Assert.True(c is Velmora.Platform.Rendering.Camera or Light or Turntable or MeshRenderer or BodyRenderer or RimLight, c.GetType().Name));
        Assert.Contains(components, c => c is MeshRenderer);

        Velmora.Platform.Content.ContentLoader loader = RepoContent.Loader();
        Turntable[] tables = engine.Scene.FindObjectsOfType<Turntable>().ToArray();
        Assert.Equal(4, tables.Length);
        foreach (Turntable table in tables)
        {
            GameObject display = Assert.IsType<GameObject>(table.Display);
            Assert.Same(table.Transform, display.Transform.Parent);
            Assert.NotEqual(0f, table.Transform.EulerAngles.Y);

            var bodies = new List<BodyRenderer>();
            display.GetComponentsInChildren(bodies);
            if (table.GameObject.Name == "Diver")
            {
                Assert.Empty(bodies);
                continue;
            }

            // A fish's copy swims at its kind's cruising speed, as its own swim motion would at that speed.
            BodyRenderer body = Assert.Single(bodies);
            // The first word of the turntable's name picks both the asset and the template, so
            // renaming a turntable in the scene breaks these lookups.
            string kind = table.GameObject.Name.Split(' ')[0];
            SOFish fish = loader.LoadAsset<SOFish>($"assets/fish/{kind}.json");
            SwimMotion motion = loader.LoadTemplate($"templates/Fish_{kind}.json").Build().GetComponent<SwimMotion>()!;
            // The product is taken before the remainder, so the whole second's advance is wrapped
            // to one turn like the phase.
            Assert.Equal(motion.PhaseRate(fish.Speed) * Dt * 50 % MathF.Tau, body.SwimPhase, 2);
            Assert.NotNull(body.Shape);
        }
    }
}
