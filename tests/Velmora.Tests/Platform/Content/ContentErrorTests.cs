/*
 * Checks the exact text of the faults reported for broken content, each in the form file, JSON
 * path, what was expected and what was found. A test writes files into a temporary content folder
 * over the shared base files, loads one of them and reads the ContentException. The theory covers
 * one mistake at a time through Load, while the other tests cover several faults across files and
 * links that lead out of the folder. The wording is compared in full, so changing a loader message
 * means changing the matching case here.
 */
using Velmora.Platform;
using Velmora.Platform.Content;

namespace Velmora.Tests.Platform.Content;

public class ContentErrorTests
{
    // Every case loads one file written over these; single quotes in a case's text stand for double quotes.
    private static readonly Dictionary<string, string> s_base = new()
    {
        ["assets/Red.json"] = """{ "type": "FxFishData", "_life": 3 }""",
        ["assets/Other.json"] = """{ "type": "FxOtherData" }""",
        ["templates/Fish.json"] = """{ "name": "Fish", "components": [{ "type": "FxFish" }], "children": [{ "name": "Tail" }] }""",
    };

    [Theory]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'Nope' }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].type: expected a known component type, found \"Nope\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxBase' }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].type: expected a known component type, found \"FxBase\", an abstract type")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxGun', '_speed': 1 }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0]._speed: expected an authored field of FxGun, found \"_speed\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'NotAuthored': 1 }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].NotAuthored: expected an authored field of FxMover, found \"NotAuthored\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxGun' }, { 'type': 'FxMover', '_baseSpeed': 'fast' }] }] }",
        "scenes/S.scene.json: $.objects[0].components[1]._baseSpeed: expected a number, found \"fast\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Count': 1.5 }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Count: expected an integer, found 1.5")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Mood': 'Sad' }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Mood: expected one of FxMood (Calm, Angry), found \"Sad\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'V3': [1, 2] }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].V3: expected an array of 3 numbers, found an array of 2 items")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Gun': { 'ref': 'A/Nope' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Gun.ref: expected a path to an object in this scene, found \"A/Nope\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'GunComponent': { 'ref': 'A' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].GunComponent: expected a FxGun component on \"A\", found FxMover")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Panel': { 'ref': 'A' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Panel.ref: expected a path to a UI object (one with \"rect\"), found \"A\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'GunComponent': { 'ref': 'A', 'component': 'FxMover' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].GunComponent.component: expected a component type that fits FxGun, found \"FxMover\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'template': 'templates/Nope.json' }] }",
        "scenes/S.scene.json: $.objects[0].template: expected an existing template file, found \"templates/Nope.json\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Data': { 'asset': 'assets/Nope.json' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Data.asset: expected an existing asset file, found \"assets/Nope.json\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Data': { 'asset': 'assets/Other.json' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Data.asset: expected a data asset that fits FxFishData, found \"assets/Other.json\", a FxOtherData")]
    [InlineData(
        "scenes/S.scene.json",
        "{\n  'name': 'S',\n  'objects': [ x ]\n}",
        "scenes/S.scene.json: line 3, column 16: expected valid JSON, found 'x' is an invalid start of a value")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'template': '../outside.json' }] }",
        "scenes/S.scene.json: $.objects[0].template: expected a path inside content/, found \"../outside.json\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FxMover', 'Spawn': { 'template': '/etc/hostname' } }] }] }",
        "scenes/S.scene.json: $.objects[0].components[0].Spawn.template: expected a path inside content/, found \"/etc/hostname\"")]
    [InlineData(
        "templates/Loop.json",
        "{ 'name': 'Loop', 'children': [{ 'template': 'templates/Loop.json' }] }",
        "templates/Loop.json: $.children[0].template: expected a template that does not contain itself, found \"templates/Loop.json\"")]
    [InlineData(
        "templates/T.json",
        "{ 'name': 'T', 'components': [{ 'type': 'FxFish', 'Tail': { 'ref': 'T/Tail' } }], 'children': [{ 'name': 'Tail' }] }",
        "templates/T.json: $.components[0].Tail.ref: expected a path to an object in this template, found \"T/Tail\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'layer': 'Nope' }] }",
        "scenes/S.scene.json: $.objects[0].layer: expected a layer number from 0 to 31 or a layer name, found \"Nope\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'position': [0, 0, 0] }] }",
        "scenes/S.scene.json: $.objects[0].name: expected a string, found nothing")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'postion': [0, 0, 0] }] }",
        "scenes/S.scene.json: $.objects[0].postion: expected a key of an object (name, active, layer, position, rotation, scale, rect, components, children), found \"postion\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'layer': 0, 'name': 5 }] }",
        "scenes/S.scene.json: $.objects[0].name: expected each key once, found a second \"name\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'n\\u0061me': 'A', 'layer': 'Nope' }] }",
        "scenes/S.scene.json: $.objects[0].layer: expected a layer number from 0 to 31 or a layer name, found \"Nope\"")]
    [InlineData(
        "scenes/S.scene.json",
        "{ 'objects': [{ 'name': 'A', 'rect': { 'pivot': [0, 0], 'pivot': 1 } }] }",
        "scenes/S.scene.json: $.objects[0].rect.pivot: expected each key once, found a second \"pivot\"")]
    [InlineData(
        "assets/A.json",
        "{ 'type': 'FxMover' }",
        "assets/A.json: $.type: expected a known data asset type, found \"FxMover\"")]
    [InlineData(
        "assets/A.json",
        "{ 'type': 'FxFishData', 'Template': { 'ref': 'X' } }",
        "assets/A.json: $.Template: expected { \"template\": path } or null, found an object with \"ref\"")]
    [InlineData(
        "scenes/Missing.scene.json",
        null,
        "scenes/Missing.scene.json: $: expected an existing scene file, found nothing")]
    [InlineData(
        "settings/input.json",
        "{ 'axes': [{ 'name': 'Horizontal', 'positive': ['Q1'] }] }",
        "settings/input.json: $.axes[0].positive[0]: expected a key name such as \"A\", \"Left\" or \"Space\", found \"Q1\"")]
    public void EachKindOfFaultGivesItsOwnLine(string path, string? text, string expected)
    {
        // Each case gets its own folder, so a broken file cannot affect the next one. Of the base
        // files, Other.json is there to be a valid asset of the wrong type, and the rest give
        // references something to find.
        using var content = new TempContent(s_base);
        // A null text means the file is left out, which is how the missing scene case is made.
        if (text != null)
        {
            // Every single quote is turned, so a case's text cannot hold a real apostrophe. The
            // expected text is not converted, which lets the invalid JSON case keep its 'x'.
            content.Write(path, text.Replace('\'', '"'));
        }

        ContentException e = Assert.Throws<ContentException>(() => Load(content.Loader(), path));

        // Single is part of the check: one mistake must give one fault, with no others following
        // from it. For example, the second "name" with the value 5 is reported as a repeated key
        // and not also as a wrong type.
        Assert.Equal(expected, Assert.Single(e.Errors).ToString());
        // With a single fault the message is just that line, with no heading or count around it.
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void EveryFaultOfALoadIsListedFileByFileAndNothingIsBuilt()
    {
        using var content = new TempContent(s_base);
        // The first object has three faults of different kinds: an unknown field, a wrong value
        // and a reference to no object. The second object is correct in itself and only leads to a
        // faulty template.
        content.Write("scenes/S.scene.json", """
            { "objects": [
                { "name": "A", "components": [{ "type": "FxGun", "_x": 1 }, { "type": "FxMover", "Count": "many", "Gun": { "ref": "B" } }] },
                { "template": "templates/Bad.json" }
            ] }
            """);
        // The FxGun here is valid and stands next to an unknown type, so a loader that built the
        // good parts would raise the counter checked below.
        content.Write("templates/Bad.json", """{ "name": "Bad", "components": [{ "type": "Nope" }, { "type": "FxGun" }] }""");
        ContentLoader loader = content.Loader();
        // The counter is static and other tests may have raised it, so it is cleared just before
        // the load.
        FxGun.Constructed = 0;

        ContentException e = Assert.Throws<ContentException>(() => loader.LoadScene("scenes/S.scene.json"));

        // The order is fixed: the scene's faults come first, in the order they stand in the file,
        // then those of the template it uses. The template's fault is given under its own file and
        // is not repeated at $.objects[1].template.
        Assert.Equal(
            [
                "scenes/S.scene.json: $.objects[0].components[0]._x: expected an authored field of FxGun, found \"_x\"",
                "scenes/S.scene.json: $.objects[0].components[1].Count: expected an integer, found \"many\"",
                "scenes/S.scene.json: $.objects[0].components[1].Gun.ref: expected a path to an object in this scene, found \"B\"",
                "templates/Bad.json: $.components[0].type: expected a known component type, found \"Nope\"",
            ],
            e.Errors.Select(x => x.ToString()));
        // The lines are joined with a plain '\n' on every platform, not with the system's line
        // ending.
        Assert.Equal(string.Join('\n', e.Errors), e.Message);
        Assert.Equal(0, FxGun.Constructed);

        // The faulty template stays faulty on its own too, and cannot be built through another way.
        Assert.Throws<ContentException>(() => loader.LoadTemplate("templates/Bad.json"));
    }

    [Fact]
    public void ASymbolicLinkOutOfContentIsRefused()
    {
        using var content = new TempContent(s_base);
        // This file sits beside the content folder and is a valid template, so its place is the
        // only reason to refuse it.
        File.WriteAllText(Path.Combine(content.Parent, "secret.json"), """{ "name": "Secret" }""");
        Directory.CreateDirectory(Path.Combine(content.Root, "templates"));
        try
        {
            // The target is relative to the link's own folder: from templates, the first ".."
            // reaches the content root and the second its parent, where secret.json is.
            File.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Link.json"), Path.Combine("..", "..", "secret.json"));
            // With a linked folder, "outside/secret.json" has no ".." in it and still leaves
            // content, so looking at the path's text alone would not catch it.
            Directory.CreateSymbolicLink(Path.Combine(content.Root, "outside"), content.Parent);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or PlatformNotSupportedException)
        {
            // Creating links needs rights or a file system that some machines lack; the test then
            // ends early and does not fail.
            return;
        }

        // The third object uses an ordinary template and must add no fault, which shows that the
        // refusal is limited to the links.
        content.Write("scenes/S.scene.json", """
            { "objects": [{ "template": "templates/Link.json" }, { "template": "outside/secret.json" }, { "template": "templates/Fish.json" }] }
            """);

        ContentException e = Assert.Throws<ContentException>(() => content.Loader().LoadScene("scenes/S.scene.json"));

        // The faults quote the path as the scene wrote it, not the place the link leads to.
        Assert.Equal(
            [
                "scenes/S.scene.json: $.objects[0].template: expected a path inside content/, found \"templates/Link.json\"",
                "scenes/S.scene.json: $.objects[1].template: expected a path inside content/, found \"outside/secret.json\"",
            ],
            e.Errors.Select(x => x.ToString()));
    }

    /// <summary>
    /// Chooses the loader call from the first folder of the path, so "scenes/S.scene.json" goes to
    /// LoadScene. The result is dropped, since callers only want the exception.
    /// </summary>
    private static void Load(ContentLoader loader, string path)
    {
        switch (path.Split('/')[0])
        {
            case "scenes":
                loader.LoadScene(path);
                break;
            case "templates":
                loader.LoadTemplate(path);
                break;
            case "assets":
                // Asks for the base type so that the faults come from the file itself and not from
                // a mismatch with the requested type.
                loader.LoadAsset<DataAsset>(path);
                break;
            // LoadInputSettings takes no path, so a case in another folder ends up here and reads
            // the input settings whatever its name; a new kind of content needs its own branch.
            default:
                loader.LoadInputSettings();
                break;
        }
    }
}
