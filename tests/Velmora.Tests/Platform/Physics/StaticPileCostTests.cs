/*
 * Builds a scene file of n static boxes as JSON text, loads it through the content loader, steps
 * the engine twice and leaves LinearCost to judge how the cost grows with n. The three layouts
 * differ only in where the boxes lie and whether a moving body sits among them. The checks inside
 * the measured work prove that the colliders were really loaded.
 */
using System.Numerics;
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Platform.Physics;

[Collection(ProcessWide.Name)]
public sealed class StaticPileCostTests
{
    /// <summary>
    /// Static colliders never pair with one another, so a pile costs what a spread field does: rocks a metre
    /// wide on a three-metre grid, all at one point, or all at one point around a swimming ball.
    /// </summary>
    [Theory]
    [InlineData("spread")]
    [InlineData("pile")]
    [InlineData("pile around a swimmer")]
    public void StaticCollidersLoadAndStepInTheirNumber(string layout)
    {
        using var content = new TempContent();
        LinearCost.Assert(5_000, n =>
        {
            var scene = new StringBuilder("""{ "name": "Field", "objects": [""");
            for (int i = 0; i < n; i++)
            {
                // The grid is 100 rocks wide: rock 250 lands at x 150, y 6.
                string at = layout == "spread" ? $"{i % 100 * 3}, {i / 100 * 3}, 0" : "0, 0, 0";
                // Depths cycle through seven values from 1 to 1.06, so neighbours in a pile are
                // not identical.
                scene.Append(i == 0 ? "" : ",")
                    .Append($$"""{ "name": "R{{i}}", "position": [{{at}}], "scale": [1, 1, {{1 + (i % 7 * 0.01f)}}], "components": [{ "type": "BoxCollider" }] }""");
            }

            if (layout == "pile around a swimmer")
            {
                scene.Append("""
                    , { "name": "Swimmer", "position": [0, 0.2, 0], "components": [
                        { "type": "Rigidbody", "UseGravity": false }, { "type": "SphereCollider", "Radius": 0.3 }] }
                    """);
            }

            content.Write("scenes/Field.scene.json", scene.Append("]}").ToString());
            SceneAsset asset = content.Loader().LoadScene("scenes/Field.scene.json");
            var engine = new Engine();
            engine.LoadScene(asset.Name, asset.Build);
            engine.Frame(PhysicsTestScene.Step);
            engine.Frame(PhysicsTestScene.Step);

            Assert.Equal(n + (layout == "pile around a swimmer" ? 1 : 0), engine.Scene.PhysicsWorld.ColliderCount);
            // Rock 0 lies at the origin in every layout, so this ray has something to hit.
            Assert.True(Velmora.Platform.Physics.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));
        });
    }
}
