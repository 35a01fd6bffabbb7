/*
 * Takes a scene from JSON text to a running engine and checks the result through physics queries.
 * The temporary content holds a layer table and a scene; the loader reads both, the engine takes
 * the settings and then builds the scene, and one frame runs before the checks. Expected distances
 * follow from the sizes, centres and scales written in the JSON, so changing a number there means
 * reworking the checks.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Content;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>Bodies and colliders written in a scene file the way level content writes them.</summary>
public sealed class PhysicsContentTests
{
    [Fact]
    public void ASceneFileSetsUpBodiesCollidersAndLayers()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["settings/layers.json"] = """{ "layers": { "0": "Default", "8": "Fish", "9": "Rocks", "10": "Player" } }""",
            ["scenes/Reef.scene.json"] = """
                {
                  "name": "Reef",
                  "objects": [
                    { "name": "Rock", "layer": "Rocks", "position": [0, 0, 10], "scale": [2, 1, 1],
                      "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "Center": [0, 0.5, 0] } ] },
                    { "name": "Diver", "layer": "Player", "position": [0, 0, 0],
                      "components": [
                        { "type": "Rigidbody", "Mass": 70, "Drag": 1, "UseGravity": false, "FreezeRotation": true, "FreezePositionX": true },
                        { "type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Direction": 2, "Center": [0, 0, 0.1] }
                      ] },
                    { "name": "Area",
                      "components": [ { "type": "SphereCollider", "Radius": 30, "IsTrigger": true } ] }
                  ]
                }
                """,
        });
        ContentLoader loader = content.Loader();
        SceneAsset scene = loader.LoadScene("scenes/Reef.scene.json");
        var engine = new Engine();
        // The settings go in before the scene is built, and the later GetMask("Rocks") needs the
        // names they bring.
        engine.UseSettings(loader.Physics, loader.AxisBindings);
        engine.LoadScene(scene.Name, scene.Build);
        // The diver has no gravity and no velocity, so the frame leaves him at the origin and the
        // distances below still hold.
        engine.Frame(0.02f);

        Rigidbody diver = engine.Scene.Find("Diver")!.GetComponent<Rigidbody>()!;
        // Separate boolean keys in the JSON combine into one set of flags, and equality also shows
        // that no other axis is frozen.
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX, diver.Constraints);
        Assert.Equal(70f, diver.Mass);

        // From the diver's nose (centre 0.1 + half height 0.9) forward to the rock's near face at z = 9.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out RaycastHit back, 10f));
        Assert.Same(diver, back.Rigidbody);
        Assert.Equal(5f - 1f, back.Distance, 0.01f);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0.5f, 5), Vector3.UnitZ, out RaycastHit rock, 10f, Layers.GetMask("Rocks")));
        Assert.Equal("Rock", rock.Collider!.Name);
        Assert.Equal(4f, rock.Distance, 0.01f);
        // The half width is 1 times scale 2, so x reaches 2, and the raised centre puts the top at
        // 0.5 + 1 = 1.5. With the scale or the centre ignored, the point (1.9, 1.4) would miss.
        Assert.True(PhysicsQueries.Raycast(new Vector3(1.9f, 1.4f, 5), Vector3.UnitZ, 10f, Layers.GetMask("Rocks")), "scaled width and raised centre");

        Collider area = engine.Scene.Find("Area")!.GetComponent<Collider>()!;
        Assert.True(area.IsTrigger);
        // Asked directly, a trigger does answer a ray: from z = 40 to the surface at z = 30 is 10.
        Assert.True(area.Raycast(new Ray(new Vector3(0, 0, 40), -Vector3.UnitZ), out RaycastHit edge, 20f));
        Assert.Equal(10f, edge.Distance, 0.01f);
    }
}
