/*
 * Loads scenes whose template, asset or object reference is a very long path to nothing, and
 * expects one fault for each load, with the work measured by LinearCost.
 */
using System.Text;
using Velmora.Platform.Content;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Platform.Content;

[Collection(ProcessWide.Name)]
public class LongPathTests
{
    [Theory]
    [InlineData("Spawn", "template", "expected an existing template file")]
    [InlineData("Data", "asset", "expected an existing asset file")]
    [InlineData("Target", "ref", "expected a path to an object in this scene")]
    public void AReferencePathOfManyMissingNamesCostsItsLength(string field, string key, string fault)
    {
        using var content = new TempContent();
        LinearCost.Assert(4_000, segments =>
        {
            // Three segments would give "a/a/a/x.json". The scene file is overwritten on each
            // call, so a load sees only the path of its own length.
            string path = new StringBuilder().Insert(0, "a/", segments).Append("x.json").ToString();
            content.Write("scenes/S.scene.json", $$"""{ "objects": [{ "name": "A", "components": [{ "type": "FxMover", "{{field}}": { "{{key}}": "{{path}}" } }] }] }""");

            ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadScene("scenes/S.scene.json"));

            Assert.Contains(fault, Assert.Single(e.Errors).ToString(), StringComparison.Ordinal);
        });
    }
}
