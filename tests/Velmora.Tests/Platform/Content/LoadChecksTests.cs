/*
 * Feeds the loader content that breaks one rule at a time and checks the exact fault, its path
 * and, where the host is run, its exit code. Small cases write a template or scene of their own to
 * a temporary folder; cases about the level alter a copy of the shipped content through Edit, with
 * Find and RemoveAll walking the JSON. Range cases also go through an editor session made by Open,
 * where LiveOf picks the running component to edit. Other tests hold the opposite side: values at
 * the edge of a range, a body at its collider limit and the unaltered level must load.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Platform.Content;

/// <summary>
/// What content must hold for the engine to run it, checked at load: the ranges of the engine's own numbers (the
/// same check for an edit in the tool), an animator's bones, and the components a scene's components look up.
/// </summary>
[Collection(ProcessWide.Name)]
public class LoadChecksTests
{
    // One object of each engine component with a ranged field, the UI ones on a UI object.
    private const string Scene = """
        { "objects": [
            { "name": "Sphere", "components": [{ "type": "SphereCollider" }] },
            { "name": "Box", "components": [{ "type": "BoxCollider" }] },
            { "name": "Capsule", "components": [{ "type": "CapsuleCollider" }] },
            { "name": "Ellipsoid", "components": [{ "type": "EllipsoidCollider" }] },
            { "name": "Body", "components": [{ "type": "Rigidbody", "UseGravity": false }] },
            { "name": "Camera", "components": [{ "type": "Camera" }] },
            { "name": "Light", "components": [{ "type": "Light" }] },
            { "name": "Mesh", "components": [{ "type": "MeshRenderer" }] },
            { "name": "Canvas", "rect": {}, "components": [{ "type": "Canvas" }], "children": [
                { "name": "Text", "rect": {}, "components": [{ "type": "Text" }] },
                { "name": "Image", "rect": {}, "components": [{ "type": "Image" }] }
            ] }
        ] }
        """;

    /// <summary>
    /// Each row breaks one field of one component. The value is JSON text, used both in the
    /// template file and as the text of the edit.
    /// </summary>
    [Theory]
    [InlineData("Text", "FontSize", "0", "a font size above 0")]
    [InlineData("Text", "FontSize", "-5", "a font size above 0")]
    [InlineData("Text", "LineSpacing", "-1", "a line spacing of 0 or more")]
    [InlineData("SphereCollider", "Radius", "-1", "a radius of 0 or more")]
    [InlineData("EllipsoidCollider", "Radius", "-0.5", "a radius of 0 or more")]
    [InlineData("BoxCollider", "Size", "[-1, -1, -1]", "a size of 0 or more on every axis", "[-1, -1, -1]")]
    [InlineData("BoxCollider", "Size", "[1, 1, -0.1]", "a size of 0 or more on every axis", "[1, 1, -0.1]")]
    [InlineData("CapsuleCollider", "Height", "-1", "a height of 0 or more")]
    [InlineData("CapsuleCollider", "Radius", "-1", "a radius of 0 or more")]
    [InlineData("CapsuleCollider", "Direction", "5", "an axis from 0 to 2")]
    [InlineData("CapsuleCollider", "Direction", "-1", "an axis from 0 to 2")]
    [InlineData("Rigidbody", "Mass", "0", "a mass above 0")]
    [InlineData("Rigidbody", "Mass", "-1", "a mass above 0")]
    [InlineData("Rigidbody", "Drag", "-1", "a drag of 0 or more")]
    [InlineData("Rigidbody", "AngularDrag", "-0.5", "a drag of 0 or more")]
    [InlineData("Camera", "FieldOfView", "0", "a field of view in degrees above 0 and below 180")]
    [InlineData("Camera", "FieldOfView", "-1", "a field of view in degrees above 0 and below 180")]
    [InlineData("Camera", "FieldOfView", "180", "a field of view in degrees above 0 and below 180")]
    [InlineData("Camera", "Near", "0", "a near plane distance above 0")]
    [InlineData("Camera", "Near", "-1", "a near plane distance above 0")]
    [InlineData("Camera", "Far", "0", "a far plane distance above 0")]
    [InlineData("Camera", "Far", "-1", "a far plane distance above 0")]
    [InlineData("Camera", "FogDensity", "-1", "a fog density of 0 or more")]
    [InlineData("Camera", "ClearColor", "[2, 0, 0]", "a colour from 0 to 1 in every channel", "[2, 0, 0, 1]")]
    [InlineData("Light", "Intensity", "-1", "an intensity of 0 or more")]
    [InlineData("Light", "Ambient", "[0, -0.1, 0]", "a colour from 0 to 1 in every channel", "[0, -0.1, 0, 1]")]
    [InlineData("MeshRenderer", "Emissive", "-1", "an emissive strength of 0 or more")]
    [InlineData("MeshRenderer", "Color", "[1, 1, 1, 1.5]", "a colour from 0 to 1 in every channel", "[1, 1, 1, 1.5]")]
    [InlineData("Image", "CornerRadius", "-1", "a corner radius of 0 or more")]
    [InlineData("Image", "BorderWidth", "-2", "a border width of 0 or more")]
    [InlineData("Image", "FillAmount", "1.5", "a fill amount from 0 to 1")]
    [InlineData("Canvas", "ReferenceResolution", "[1920, 0]", "a resolution above 0 on every axis", "[1920, 0]")]
    public void AnOutOfRangeValueIsRefusedAtLoadAndThroughAnEdit(string type, string field, string value, string range, string? found = null)
    {
        // Only a value reported differently from how it was written needs its own text: the colour
        // [2, 0, 0] is reported as [2, 0, 0, 1], with the alpha filled in.
        found ??= value;
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = Scene });
        // The rect is there for the UI components among the rows; the others are given it too, so
        // one template text serves each row.
        content.Write("templates/T.json", $$"""{ "name": "T", "rect": {}, "components": [{ "type": "{{type}}", "{{field}}": {{value}} }] }""");

        // The template is loaded directly and no scene places it, so the session opened below
        // still starts from a scene without the bad value.
        ContentException refused = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("templates/T.json"));

        Assert.Equal($"templates/T.json: $.components[0].{field}: expected {range}, found {found}", refused.Message);

        // The second half sends the same value through the editor, against a component that holds
        // valid values in a running scene.
        EditorSession session = Open(content);
        Component live = LiveOf(session, type);
        InspectedField inspected = Inspector.Fields(live.GetType()).Single(f => f.Name == field);
        object? before = inspected.ValueOf(live);

        string? fault = session.Edit(live, inspected, value);

        // The edit's path starts at the component ($.Radius), whereas the file's starts at the
        // template root ($.components[0].Radius). Only the end is compared, as a prefix comes
        // before it.
        Assert.EndsWith($": $.{field}: expected {range}, found {found}", fault);
        // A refused edit must leave no trace, neither in the live field nor in the session's list
        // of edits.
        Assert.Equal(before, inspected.ValueOf(live));
        Assert.Empty(session.Edits);
    }

    /// <summary>
    /// The two planes are checked against each other, with defaults standing in for what the file
    /// omits. Near 600 alone is refused against the default Far of 500, and Far 0.1 alone against
    /// the default Near of 0.1, since equal planes are refused too. When both are written, as with
    /// 2 and 1, the fault is put on Far.
    /// </summary>
    [Theory]
    [InlineData("\"Near\": 2, \"Far\": 1", "Far", "a far plane distance above 0 and above Near (2), found 1")]
    [InlineData("\"Near\": 600", "Near", "a near plane distance above 0 and below Far (500), found 600")]
    [InlineData("\"Far\": 0.1", "Far", "a far plane distance above 0 and above Near (0.1), found 0.1")]
    public void TheFarPlaneStaysBeyondTheNearOne(string fields, string at, string fault)
    {
        using var content = new TempContent();
        content.Write("templates/T.json", $$"""{ "name": "T", "components": [{ "type": "Camera", {{fields}} }] }""");

        ContentException refused = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("templates/T.json"));

        Assert.Equal($"templates/T.json: $.components[0].{at}: expected {fault}", refused.Message);
    }

    /// <summary>
    /// Covers the rule between two fields for a live edit, where the other plane's value comes from
    /// the component and not from a file.
    /// </summary>
    [Fact]
    public void AnEditOfTheNearPlanePastTheFarOneIsRefusedAndOneWithinItKept()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = Scene });
        EditorSession session = Open(content);
        var camera = (Velmora.Platform.Rendering.Camera)LiveOf(session, "Camera");
        InspectedField near = Inspector.Fields(camera.GetType()).Single(f => f.Name == "Near");

        // Edit returns the fault text, or null when the value was taken. The refused 700 must not
        // block the edit to 2 that follows in the same session.
        Assert.EndsWith(": $.Near: expected a near plane distance above 0 and below Far (500), found 700", session.Edit(camera, near, "700"));
        Assert.Null(session.Edit(camera, near, "2"));

        Assert.Equal(2f, camera.Near);
    }

    /// <summary>
    /// The accepted side of the ranges above: 0 where "0 or more" is allowed, 2 as the last axis,
    /// and 179.5 and 0.5 just inside limits that are themselves excluded. A check that used the
    /// wrong comparison at a bound would fail here.
    /// </summary>
    [Theory]
    [InlineData("SphereCollider", "Radius", "0")]
    [InlineData("BoxCollider", "Size", "[0, 0, 0]")]
    [InlineData("CapsuleCollider", "Direction", "2")]
    [InlineData("Rigidbody", "Drag", "0")]
    [InlineData("Camera", "FieldOfView", "179.5")]
    [InlineData("Camera", "FogDensity", "0")]
    [InlineData("Light", "Intensity", "0")]
    [InlineData("Text", "FontSize", "0.5")]
    [InlineData("Image", "FillAmount", "0")]
    [InlineData("MeshRenderer", "Color", "[0, 0, 0, 0]")]
    public void ValuesAtTheEdgesOfTheirRangesLoad(string type, string field, string value)
    {
        using var content = new TempContent();
        content.Write("templates/T.json", $$"""{ "name": "T", "rect": {}, "components": [{ "type": "{{type}}", "{{field}}": {{value}} }] }""");

        Assert.NotNull(content.Loader().LoadTemplate("templates/T.json"));
    }

    /// <summary>
    /// The animation clips still name the old bone path after the template's bone is renamed, so
    /// the controller animates something the template no longer has.
    /// </summary>
    [Fact]
    public void ABoneTheClipsAnimateThatIsNotInTheTemplateIsALoadFault()
    {
        using var content = TempContent.CopyOfShipped();
        // Only the template in the copy changes; the clip file keeps "Rig/Hips/Thigh.L", the path
        // the expected fault quotes.
        Edit(content, "templates/Diver.json", diver => Find(diver, "Thigh.L")!["name"] = "Thigh.Left");

        (int code, string errors) = HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, Frames = 5 });

        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.Contains(
            $"templates/Diver.json: $.components[{AnimatorIndex(content)}]._controller: expected a controller whose bones are all below \"Diver\", found the clip \"Idle\" of animation/Diver.json animating \"Rig/Hips/Thigh.L\"",
            Lines(errors));
        // Each reported line has to belong to the template, so the broken bone may not set off
        // faults against other files.
        Assert.All(Lines(errors), l => Assert.StartsWith("templates/Diver.json: ", l));
    }

    /// <summary>
    /// The fault is reported at the component that does the looking up, not at the one removed. The
    /// InputManager row points at a template field because the Player that needs it comes from that
    /// template. Object numbers are positions in the shipped level, so reordering its objects means
    /// updating these rows.
    /// </summary>
    [Theory]
    [InlineData("LevelWrapper", "$.objects[0].components[1].type: expected an active LevelWrapper in the scene, which this CameraMover needs, found none")]
    [InlineData("WindowsManager", "$.objects[6].components[0].type: expected an active WindowsManager in the scene, which this LevelWrapper needs, found none")]
    [InlineData("PlayerSpawner", "$.objects[6].components[0].type: expected an active PlayerSpawner in the scene, which this LevelWrapper needs, found none")]
    [InlineData("InputManager", "$.objects[9].components[0]._playerTemplate: expected an active InputManager in the scene, which the Player of \"templates/Diver.json\" needs, found none")]
    public void AComponentTheLevelLooksUpThatIsGoneIsALoadFault(string removed, string line)
    {
        using var content = TempContent.CopyOfShipped();
        // Components are removed but their objects stay, so the object numbers in the expected
        // lines still hold.
        Edit(content, "scenes/Level01.scene.json", scene => RemoveAll(scene, removed));

        (int code, string errors) = HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, Frames = 5 });

        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.Contains("scenes/Level01.scene.json: " + line, Lines(errors));
    }

    /// <summary>
    /// Here the object keeps its place with an empty component list, and the expected line is the
    /// same as when LevelWrapper alone is removed.
    /// </summary>
    [Fact]
    public void TheLevelObjectWithItsComponentsRemovedIsALoadFaultForEachThatNeedsIt()
    {
        using var content = TempContent.CopyOfShipped();
        Edit(content, "scenes/Level01.scene.json", scene => Find(scene, "Level")!["components"] = new JsonArray());

        (int code, string errors) = HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, Frames = 5 });

        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.Contains(
            "scenes/Level01.scene.json: $.objects[0].components[1].type: expected an active LevelWrapper in the scene, which this CameraMover needs, found none",
            Lines(errors));
    }

    /// <summary>
    /// The component is still in the file, but its object is switched off, and the check asks for
    /// an active one.
    /// </summary>
    [Fact]
    public void AnInactiveRequiredComponentDoesNotCount()
    {
        using var content = TempContent.CopyOfShipped();
        Edit(content, "scenes/Level01.scene.json", scene => Find(scene, "UI")!["active"] = false);

        // Loading directly instead of through the host gives access to the list of errors, which
        // is searched because one switched-off object may cause several.
        ContentException refused = Assert.Throws<ContentException>(() => RepoLoader(content).LoadScene(GameBoot.DefaultScene));

        Assert.Contains(refused.Errors, e => e.ToString().Contains("expected an active WindowsManager in the scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// A body carries its own object's colliders and those below that have no body of their own, placed templates
    /// included; one more than the limit is a load fault on the body.
    /// </summary>
    [Theory]
    [InlineData(SceneChecks.MaxCollidersPerBody, null)]
    [InlineData(SceneChecks.MaxCollidersPerBody + 1, SceneChecks.MaxCollidersPerBody + 1)]
    public void ABodyCarryingMoreCollidersThanAnyCreatureNeedsIsALoadFault(int carried, int? found)
    {
        // Half below the body in this file, half in a placed template, and a child body whose own colliders do not count.
        int here = carried / 2;
        // Makes n sibling objects with one box collider each, joined by commas. The half placed in
        // T.json needs at least one box, since an empty text would leave a stray comma there.
        string Boxes(int n) => string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "name": "B{{i}}", "components": [{ "type": "BoxCollider" }] }"""));
        // An odd count puts the extra box in the pile: 5 would give 2 here and 3 there. Both
        // halves must be counted to reach the total.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["templates/Pile.json"] = $$"""{ "name": "Pile", "children": [{{Boxes(carried - here)}}] }""",
            ["templates/T.json"] = $$"""
                { "name": "T", "components": [{ "type": "Rigidbody", "UseGravity": false }], "children": [
                    {{Boxes(here)}},
                    { "template": "templates/Pile.json" },
                    { "name": "Own", "components": [{ "type": "Rigidbody" }, { "type": "SphereCollider" }, { "type": "BoxCollider" }] }
                ] }
                """,
        });

        if (found == null)
        {
            // Exactly at the limit the template loads. The two colliders on "Own" would push the
            // count past it if they were charged to the outer body.
            Assert.NotNull(content.Loader().LoadTemplate("templates/T.json"));
            return;
        }

        // The count in the message is the whole total across both files, and the path is that of
        // the root's Rigidbody.
        ContentException refused = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("templates/T.json"));
        Assert.Equal($"templates/T.json: $.components[0].type: expected a body with at most {SceneChecks.MaxCollidersPerBody} colliders on its object and the objects below it, found {found} colliders", refused.Message);
    }

    /// <summary>
    /// Guards against checks so strict that they refuse the real level, which the other tests would
    /// not notice.
    /// </summary>
    [Fact]
    public void TheShippedLevelLoadsWithEveryCheck() => Assert.NotNull(RepoLoader(null).LoadScene(GameBoot.DefaultScene));

    /// <summary>
    /// Null means the repository's own content, which is only read here. The engine and game
    /// assemblies are both passed because the level uses component types from each.
    /// </summary>
    private static ContentLoader RepoLoader(TempContent? content) =>
        new(content?.Root ?? RepoContent.Root, [typeof(Engine).Assembly, typeof(Velmora.Game.GameAssembly).Assembly]);

    /// <summary>
    /// Starts the scene at scenes/S.scene.json, which the content must already hold, and hands back
    /// a session on it. The session is created on the prepared scene before the start, and one
    /// frame is run so that edits meet a scene already in motion.
    /// </summary>
    private static EditorSession Open(TempContent content)
    {
        BootContent prepared = GameBoot.Prepare(content.Root, "scenes/S.scene.json", []);
        Engine engine = GameStatics.NewEngine();
        var session = new EditorSession(engine, prepared.Loader, prepared.Scene);
        GameBoot.Start(engine, prepared, 0);
        engine.Frame(1f / 60f);
        return session;
    }

    /// <summary>
    /// Finds the running component by type name. The paths repeat the object names in the Scene
    /// constant, so a renamed or moved object there has to be changed here as well.
    /// </summary>
    private static Component LiveOf(EditorSession session, string type)
    {
        // Camera, Light and Canvas fall through to the last case, because their objects are named
        // after their component type.
        string path = type switch
        {
            "SphereCollider" => "Sphere",
            "BoxCollider" => "Box",
            "CapsuleCollider" => "Capsule",
            "EllipsoidCollider" => "Ellipsoid",
            "Rigidbody" => "Body",
            "MeshRenderer" => "Mesh",
            "Text" or "Image" => "Canvas/" + type,
            _ => type,
        };
        // Single throws unless the object holds exactly one component of that type.
        return session.Engine.Scene.Find(path)!.Components.Single(c => c.GetType().Name == type);
    }

    /// <summary>
    /// Dropping empty entries matters for the check on each line: the text after a final newline
    /// would otherwise count as a line with no file name.
    /// </summary>
    private static string[] Lines(string errors) => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Rewrites the file in place, so it must be given a temporary copy. The action changes the
    /// parsed tree directly and returns nothing.
    /// </summary>
    private static void Edit(TempContent content, string file, Action<JsonNode> change)
    {
        string path = Path.Combine(content.Root, file);
        // System.Text.Json throws on comments by default, so they are skipped here, and the file
        // written back no longer has them.
        JsonNode root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Looks the position up so that the expected fault survives components being added or
    /// reordered. It parses without skipping comments and so counts on a file without them, as Edit
    /// leaves it.
    /// </summary>
    private static int AnimatorIndex(TempContent content)
    {
        JsonArray components = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "templates/Diver.json")))!["components"]!.AsArray();
        return components.Select((c, i) => (c, i)).Single(p => p.c!["type"]!.GetValue<string>() == "Animator").i;
    }

    /// <summary>The first object of that name, depth first.</summary>
    private static JsonObject? Find(JsonNode node, string name)
    {
        // The node itself is tested before anything below it, so a parent wins over a descendant
        // of the same name.
        if (node is JsonObject o && o["name"]?.GetValue<string>() == name)
        {
            return o;
        }

        // A scene root keeps its objects under "objects" and an object keeps its own under
        // "children". A missing key yields null, which the loop passes over, and an array simply
        // hands on its elements.
        IEnumerable<JsonNode?> below = node switch
        {
            JsonObject obj => new[] { obj["objects"], obj["children"] },
            JsonArray array => array,
            _ => Array.Empty<JsonNode?>(),
        };
        foreach (JsonNode? child in below)
        {
            if (child != null && Find(child, name) is { } found)
            {
                return found;
            }
        }

        // Callers index the result straight away, so a name that is not in the file ends the test
        // with a null reference.
        return null;
    }

    /// <summary>Takes every component of the type out of the tree.</summary>
    private static void RemoveAll(JsonNode node, string type)
    {
        if (node is JsonObject o)
        {
            if (o["components"] is JsonArray components)
            {
                // The matches are copied to a list first, because removing from the array while
                // enumerating it would throw.
                foreach (JsonNode? c in components.Where(c => c!["type"]!.GetValue<string>() == type).ToList())
                {
                    components.Remove(c);
                }
            }

            // Works down through both kinds of child list, but does not open placed templates: a
            // component that lives in a template file stays.
            foreach (string key in new[] { "objects", "children" })
            {
                if (o[key] is JsonArray list)
                {
                    foreach (JsonNode? child in list)
                    {
                        RemoveAll(child!, type);
                    }
                }
            }
        }
    }
}
