/*
 * Places one fish template twice in a scene, once untouched and once with overrides, and checks
 * what the loader makes of the overrides. Scene writes the files to a temporary content folder and
 * splices in the overrides each test supplies. One test builds the scene and compares the two
 * instances field by field; the other stops at loading and expects a single fault naming the path
 * of the bad entry.
 */
using Velmora.Platform;
using Velmora.Platform.Content;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class InstanceOverrideTests
{
    // A fish template with a child that holds a component of its own, so paths below the root are reached.
    private static readonly Dictionary<string, string> s_files = new()
    {
        ["templates/Fish.json"] = """
            { "name": "Fish", "components": [{ "type": "FxFish", "Marks": [1, 2, 3], "Data": { "asset": "assets/Red.json" } }],
              "children": [{ "name": "Tail", "components": [{ "type": "FxFish", "Marks": [8] }] }] }
            """,
        ["assets/Red.json"] = """{ "type": "FxFishData", "_life": 3 }""",
        ["assets/Blue.json"] = """{ "type": "FxFishData", "_life": 4 }""",
    };

    /// <summary>
    /// The argument is raw JSON and must be a whole array, brackets included, as it goes into the
    /// file unescaped. The caller disposes the returned content.
    /// </summary>
    private static TempContent Scene(string overrides)
    {
        var content = new TempContent(s_files);
        // Order matters here: "Plain" is object 0 and "Changed" is object 1, so roots are read by
        // those indices and expected faults begin with $.objects[1].
        content.Write("scenes/S.scene.json", $$"""
            { "name": "S", "objects": [
              { "template": "templates/Fish.json", "name": "Plain" },
              { "template": "templates/Fish.json", "name": "Changed", "overrides": {{overrides}} }
            ] }
            """);
        return content;
    }

    [Fact]
    public void OverridesSetTheirFieldsInTheirInstanceOnly()
    {
        using TempContent content = Scene("""
            [{ "object": ".", "component": "FxFish", "field": "Marks", "value": [5] },
             { "object": ".", "component": "FxFish", "field": "Data", "value": { "asset": "assets/Blue.json" } },
             { "object": "Tail", "component": "FxFish", "field": "Marks", "value": [] }]
            """);

        IReadOnlyList<GameObject> roots = content.Loader().LoadScene("scenes/S.scene.json").Build();

        // Both instances are checked because a change written to the shared template, not to the
        // instance, would show up in the plain one too.
        FxFish plain = roots[0].GetComponent<FxFish>()!;
        FxFish changed = roots[1].GetComponent<FxFish>()!;
        Assert.Equal([1, 2, 3], plain.Marks);
        Assert.Equal(3, plain.Data!.Life);
        Assert.Equal([5], changed.Marks);
        Assert.Equal(4, changed.Data!.Life);
        // An empty array is a value like another: it replaces the template's [8] on this Tail,
        // while the Tail of the plain instance keeps it.
        Assert.Empty(roots[1].Transform.GetChild(0).GameObject.GetComponent<FxFish>()!.Marks);
        Assert.Equal([8], roots[0].Transform.GetChild(0).GameObject.GetComponent<FxFish>()!.Marks);
    }

    /// <summary>
    /// Each row is one override, so its fault sits at overrides[0]. The fault text is only a
    /// beginning, which lets the "many" row stop after "expected ".
    /// </summary>
    [Theory]
    [InlineData("""{ "object": "Fin", "component": "FxFish", "field": "Marks", "value": [] }""", "$.objects[1].overrides[0].object: expected \".\" or a path to an object inside templates/Fish.json, found \"Fin\"")]
    [InlineData("""{ "object": ".", "component": "FxGun", "field": "Marks", "value": [] }""", "$.objects[1].overrides[0].component: expected a component of . in templates/Fish.json, found \"FxGun\"")]
    [InlineData("""{ "object": ".", "component": "FxFish", "field": "Fins", "value": [] }""", "$.objects[1].overrides[0].field: expected an authored field of FxFish, found \"Fins\"")]
    [InlineData("""{ "object": ".", "component": "FxFish", "field": "Marks", "value": "many" }""", "$.objects[1].overrides[0].value: expected ")]
    [InlineData("""{ "object": ".", "component": "FxFish", "field": "Tail", "value": { "ref": "Plain" } }""", "$.objects[1].overrides[0].value: expected a value without object references (those are set in the template)")]
    [InlineData("""{ "object": ".", "component": "FxFish", "field": "Marks" }""", "$.objects[1].overrides[0].value: expected a value, found nothing")]
    [InlineData("""{ "object": ".", "component": "FxFish", "field": "Marks", "value": [], "when": 1 }""", "$.objects[1].overrides[0].when: expected a key of an override")]
    [InlineData("""3""", "$.objects[1].overrides[0]: expected an object with \"object\", \"component\", \"field\" and \"value\", found 3")]
    public void ABadOverrideIsALoadFaultAtItsPath(string entry, string fault)
    {
        using TempContent content = Scene("[" + entry + "]");

        // Build is not called, so the fault has to come from loading alone.
        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadScene("scenes/S.scene.json"));

        Assert.StartsWith("scenes/S.scene.json: " + fault, Assert.Single(e.Errors).ToString(), StringComparison.Ordinal);
    }
}
