using System.Numerics;
using System.Text;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Platform.Physics;

public sealed class StaticPileCostTests
{
    [Fact]
    public void SpreadStaticCollidersLoadAndStepInTheirNumber()
    {
        using var content = new TempContent();
        LinearCost.Assert(5_000, n =>
        {
            // Rocks a metre wide on a three-metre grid: no two boxes touch.
            var scene = new StringBuilder("""{ "name": "Field", "objects": [""");
            for (int i = 0; i < n; i++)
            {
                scene.Append(i == 0 ? "" : ",")
                    .Append($$"""{ "name": "R{{i}}", "position": [{{i % 100 * 3}}, {{i / 100 * 3}}, 0], "components": [{ "type": "BoxCollider" }] }""");
            }

            content.Write("scenes/Field.scene.json", scene.Append("]}").ToString());
            SceneAsset asset = content.Loader().LoadScene("scenes/Field.scene.json");
            var engine = new Engine();
            engine.LoadScene(asset.Name, asset.Build);
            engine.Frame(PhysicsTestScene.Step);
            engine.Frame(PhysicsTestScene.Step);

            Assert.Equal(n, engine.Scene.PhysicsWorld.ColliderCount);
            Assert.True(Velmora.Platform.Physics.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));
        });
    }
}
