/*
 * Checks the editor's commands on a copy of the shipped level: what each does to the scene, how it
 * undoes and redoes, and what a save writes. Two theories share Kinds, Prepare and Make, so each
 * kind of command goes through both the undo and the save check. Scenes are compared as authored
 * text, files as lines, text or bytes, and Reload or EditedContent.Reloaded reads a save back from
 * disk. The later tests give the same commands as a JSON script through RunOps, which runs the
 * game headless in edit mode and returns its exit code and errors.
 */
using System.Numerics;
using System.Text;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Authoring;

public class EditorCommandTests
{
    /// <summary>
    /// Several tests rely on this rock having a MeshRenderer and an EllipsoidCollider and on it
    /// being a child of Rocks, so choose a replacement with the same make-up.
    /// </summary>
    private const string Rock = "Rocks/Rock 3";

    /// <summary>Each kind of command, made on a copy of the shipped level.</summary>
    public static TheoryData<string> Kinds() =>
    [
        "field", "action", "transform", "create", "primitive", "template", "delete", "duplicate", "rename", "layer", "reparent",
        "reorder", "addComponent", "removeComponent",
    ];

    /// <summary>
    /// Call this before the first snapshot: what it changes has to be part of the state that undo
    /// returns to.
    /// </summary>
    private static void Prepare(EditedContent level, string kind)
    {
        level.Session.Paused = true;
        if (kind == "action")
        {
            // A new start, so the reset moves the camera off where the file has it: that move is part of the step and the save.
            level.Edit("Main Camera", "CameraMover", "_startPosition", "[3, 2, -1]");
        }
    }

    /// <summary>
    /// Makes exactly one undoable command for the given kind, since the undo test calls Undo and
    /// Redo once each.
    /// </summary>
    private static void Make(EditedContent level, string kind)
    {
        EditorSession s = level.Session;
        GameObject rock = level.Engine.Scene.Find(Rock)!;
        GameObject rocks = level.Engine.Scene.Find("Rocks")!;
        switch (kind)
        {
            case "field":
                level.Edit(Rock, "MeshRenderer", "Emissive", "0.5");
                break;
            case "action":
                // The action is found by its method name, so renaming that method in CameraMover
                // breaks this string without a compile error.
                Assert.True(s.Run(level.Component("Main Camera", "CameraMover"), "EditorResetPositionToStart"));
                break;
            case "transform":
                s.SetTransform(rock, new Vector3(0, -10, 4), new Vector3(0, 45, 0), Vector3.One);
                break;
            case "create":
                s.Create(rocks, "Rock 21");
                break;
            case "primitive":
                s.Create(level.Engine.Scene.Find("Level"), "Ball", PrimitiveMesh.Sphere);
                break;
            case "template":
                s.CreateInstance(rocks, "templates/Fish_Red.json", "Red");
                break;
            case "delete":
                s.Delete(rock);
                break;
            case "duplicate":
                // The copy gets the next free number in brackets, because its sibling already
                // holds the plain name.
                Assert.Equal("Rock 3 (1)", s.Duplicate(rock).Name);
                break;
            case "rename":
                s.Rename(rock, "Boulder");
                break;
            case "layer":
                // The layer has to differ from the one the rock has in the level; otherwise the
                // before and after texts would match and the test would fail.
                s.SetLayer(rock, 0);
                break;
            case "reparent":
                s.Reparent(rock, level.Engine.Scene.Find("Kelp"));
                break;
            case "reorder":
                // Same parent, new index: only the order of the siblings changes, so this covers a
                // move that leaves paths and placement alone.
                s.Reparent(rock, rocks, 0);
                break;
            case "addComponent":
                s.AddComponent(rock, typeof(SphereCollider));
                break;
            // Stands for removeComponent, but catches any other string as well. A kind added to
            // Kinds without its own case would quietly test the removal a second time.
            default:
                s.RemoveComponent(level.Component(Rock, "EllipsoidCollider"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindOfCommandUndoesAndRedoesExactly(string kind)
    {
        using var level = EditedContent.Level01();
        Prepare(level, kind);
        // The authored text serves as the measure of equality: two scenes count as the same when
        // they would be written the same.
        string before = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);
        Make(level, kind);
        string after = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);
        // Guards against a command that does nothing, for which the undo check would pass without
        // proving anything.
        Assert.NotEqual(before, after);

        Assert.True(level.Session.Undo());
        Assert.Equal(before, SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored));
        // One undo must use up the whole command. Only the action kind has something left to undo,
        // the edit made by Prepare.
        Assert.Equal(kind == "action", level.Session.CanUndo);

        Assert.True(level.Session.Redo());
        Assert.Equal(after, SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindOfCommandSavesAndLoadsBackAsMade(string kind)
    {
        using var level = EditedContent.Level01();
        Prepare(level, kind);
        Make(level, kind);
        // Taken before the save, so the file is held against what the user made and not against
        // anything the save might have changed in memory.
        string made = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);
        // Status is passed as the assert's message, so a failed save reports its reason.
        Assert.True(level.Session.Save(), level.Session.Status);

        Assert.Equal(made, level.Reloaded());
    }

    [Fact]
    public void AMoveSavesOnlyThatObjectsPositionLine()
    {
        using var level = EditedContent.Level01();
        level.Session.Paused = true;
        string[] before = File.ReadAllLines(level.ScenePath);
        Transform rock = level.Engine.Scene.Find(Rock)!.Transform;

        // Rotation and scale are handed back as they were read, so position is the only value that
        // differs and the only line allowed to change.
        level.Session.SetTransform(rock.GameObject, new Vector3(0, -18.5f, 12), rock.LocalEulerAngles, rock.LocalScale);
        Assert.True(level.Session.Save(), level.Session.Status);

        string[] after = File.ReadAllLines(level.ScenePath);
        // Equal lengths come first, because the comparison below pairs lines by index and one
        // inserted line would shift all the rest.
        Assert.Equal(before.Length, after.Length);
        int[] changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToArray();
        int line = Assert.Single(changed);
        Assert.Equal("          \"position\": [0, -18.5, 12],", after[line]);
        // The line above the changed one carries the object's name, which proves that the right
        // rock was edited and not another with a similar position.
        Assert.Contains("\"name\": \"Rock 3\"", before[line - 1], StringComparison.Ordinal);
    }

    [Fact]
    public void ALayerIsSavedByNameOnItsOwnLineAndRefusedOnATemplateInstance()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        string[] before = File.ReadAllLines(level.ScenePath);
        GameObject rocks = level.Engine.Scene.Find("Rocks")!;
        // The command takes a layer number, while the file is expected to hold the name; the
        // lookup here gives the number to start from.
        s.SetLayer(rocks, level.Engine.Context.Physics.NameToLayer("Rocks"));
        Assert.True(s.Save(), s.Status);
        string made = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);

        // The group had no layer line: one comes in at the end of its entry, the line before it given its comma.
        List<string> after = File.ReadAllLines(level.ScenePath).ToList();
        // Matched with its exact indentation, so a layer line belonging to a deeper or shallower
        // object is not mistaken for the group's.
        int line = after.FindIndex(l => l == "      \"layer\": \"Rocks\"");
        Assert.True(line > 0, "no layer line at the group's indentation");
        // Takes the expected differences back out by hand, first the new line and then the comma
        // before it, so that the final comparison shows nothing else in the file moved.
        after.RemoveAt(line);
        Assert.Equal(before[line - 1] + ",", after[line - 1]);
        after[line - 1] = before[line - 1];
        Assert.Equal(before, after);
        Assert.Equal(made, level.Reloaded());

        // An instance takes its layer from the template and the scene has no place to store
        // another, so the command throws instead of making a change that a save would lose.
        GameObject red = s.CreateInstance(rocks, "templates/Fish_Red.json", "Red");
        EditorSession.NotEditableException refused = Assert.Throws<EditorSession.NotEditableException>(() => s.SetLayer(red, 0));
        Assert.Equal("Rocks/Red is an instance of templates/Fish_Red.json, whose layer is the template's", refused.Message);
    }

    [Fact]
    public void EditsThatUndoOneAnotherSaveNothingAndTheStackOutlivesASave()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        byte[] original = File.ReadAllBytes(level.ScenePath);
        GameObject copy = s.Duplicate(level.Engine.Scene.Find(Rock)!);
        s.Rename(copy, "Rock 99");
        s.Delete(copy);
        // Three commands were made, so three undos must succeed; && stops at the first that fails,
        // and the assert reports it.
        Assert.True(s.Undo() && s.Undo() && s.Undo());
        Assert.True(s.Save(), s.Status);
        // Compared as bytes, so even a change in whitespace or line endings would be caught.
        Assert.Equal(original, File.ReadAllBytes(level.ScenePath));

        // Saved, then undone and saved again: the file is as it was.
        s.Rename(level.Engine.Scene.Find(Rock)!, "Boulder");
        // The paths below depend on the order of these commands: the rock is Rocks/Boulder after
        // the rename and plain Boulder once it has no parent.
        s.Reparent(level.Engine.Scene.Find("Rocks/Boulder")!, null);
        s.Create(level.Engine.Scene.Find("Rocks"), "Rock 21", PrimitiveMesh.Box);
        s.Delete(level.Engine.Scene.Find("Rocks/Rock 13")!);
        s.RemoveComponent(level.Component("Boulder", "EllipsoidCollider"));
        Assert.True(s.Save(), s.Status);
        Assert.NotEqual(original, File.ReadAllBytes(level.ScenePath));
        // Undoes the five commands although they are already saved, so saving must leave the stack
        // alone; the next save then has to turn the file back.
        Assert.True(s.Undo() && s.Undo() && s.Undo() && s.Undo() && s.Undo());
        Assert.True(s.Save(), s.Status);
        Assert.Equal(original, File.ReadAllBytes(level.ScenePath));

        // And redone: the same objects come back, the deleted one gone again.
        string done = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);
        Assert.True(s.Redo() && s.Redo() && s.Redo() && s.Redo() && s.Redo());
        Assert.True(s.Save(), s.Status);
        // The redone state has just been saved, so this second trip back also checks that redone
        // objects can be taken out of the file again.
        Assert.True(s.Undo() && s.Undo() && s.Undo() && s.Undo() && s.Undo());
        Assert.Equal(done, SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored));
        Assert.True(s.Save(), s.Status);
        Assert.Equal(original, File.ReadAllBytes(level.ScenePath));
        Assert.Equal(done, level.Reloaded());
    }

    [Fact]
    public void CreatedObjectsAreWrittenInTheFilesLayout()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        GameObject rocks = level.Engine.Scene.Find("Rocks")!;
        GameObject ball = s.Create(rocks, "Rock 21", PrimitiveMesh.Sphere);
        // The object is not in the file yet, so the move does not become a line edit: it must end
        // up inside the new entry, as the scale of 2 in the expected text shows.
        s.SetTransform(ball, new Vector3(0, -20, 3), Vector3.Zero, new Vector3(2, 2, 2));
        s.CreateInstance(rocks, "templates/Fish_Red.json", "Red");
        Assert.True(s.Save(), s.Status);

        string text = File.ReadAllText(level.ScenePath);
        // The text begins with the close of the entry before, which checks its added comma, and
        // ends with the list's closing bracket, so the new objects must come last and in the order
        // made. The template instance has no components list, since those are the template's. A
        // raw string takes the line endings of its source, hence the Replace.
        Assert.Contains(
            """
                    },
                    {
                      "name": "Rock 21",
                      "active": true,
                      "position": [0, -20, 3],
                      "rotation": [0, 0, 0],
                      "scale": [2, 2, 2],
                      "components": [
                        {
                          "type": "MeshRenderer",
                          "Mesh": "Sphere",
                          "Color": [1, 1, 1, 1],
                          "Emissive": 0
                        }
                      ]
                    },
                    {
                      "template": "templates/Fish_Red.json",
                      "name": "Red",
                      "active": true,
                      "position": [0, 0, 0],
                      "rotation": [0, 0, 0],
                      "scale": [1, 1, 1]
                    }
                  ]

            """.Replace("\r\n", "\n"),
            text,
            StringComparison.Ordinal);

        // The saved objects are the file's own now: a later edit of one is a line, not a second copy.
        s.Rename(ball, "Rock 22");
        Assert.True(s.Save(), s.Status);
        string renamed = File.ReadAllText(level.ScenePath);
        // Swapping the name in the earlier text must give the new file exactly, so nothing else
        // was written again or moved.
        Assert.Equal(text.Replace("\"Rock 21\"", "\"Rock 22\""), renamed);
    }

    [Fact]
    public void ADuplicatedGroupKeepsItsTemplateInstancesAsLinks()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        GameObject group = s.Create(level.Engine.Scene.Find("Rocks"), "School");
        GameObject red = s.CreateInstance(group, "templates/Fish_Red.json", "Red");
        s.SetTransform(red, new Vector3(0, -3, 2), Vector3.Zero, Vector3.One);
        GameObject copy = s.Duplicate(group);
        // The copied fish must have its children in the scene as well, though the file will hold
        // only the link to its template.
        Assert.Equal(red.Transform.ChildCount, copy.Transform.GetChild(0).ChildCount);
        string made = SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored);
        Assert.True(s.Save(), s.Status);

        // The copy's fish is written as the original's is: a template line and its placement, not the template's insides.
        string text = File.ReadAllText(level.ScenePath);
        // The search below starts from the copy's name, because the original group has the same
        // fish lines earlier in the file and would satisfy it by itself.
        int at = text.IndexOf("\"name\": \"School (1)\"", StringComparison.Ordinal);
        Assert.True(at > 0, "no copy in the file");
        Assert.Contains(
            """
                          "template": "templates/Fish_Red.json",
                          "name": "Red",
                          "active": true,
                          "position": [0, -3, 2],
            """.Replace("\r\n", "\n"),
            text[at..],
            StringComparison.Ordinal);
        Assert.Equal(made, level.Reloaded());
    }

    [Fact]
    public void AMadeInstancesEditedFieldsAreSavedAsItsOverridesAndStayLinesAfter()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        GameObject red = s.CreateInstance(level.Engine.Scene.Find("Rocks"), "templates/Fish_Red.json", "Red");
        // The instance has not been saved yet, so this value has to travel with the new entry and
        // not as a change to an existing line.
        level.Edit("Rocks/Red", "SingleFishAIBase", "turnFraction", "0.5");
        Assert.True(s.Save(), s.Status);

        string text = File.ReadAllText(level.ScenePath);
        // The path \".\" is the instance itself, as the edited component sits on Rocks/Red and not
        // on one of its children.
        Assert.Contains("\"scale\": [1, 1, 1],\n          \"overrides\": [{ \"object\": \".\", \"component\": \"SingleFishAIBase\", \"field\": \"turnFraction\", \"value\": 0.5 }]\n", text, StringComparison.Ordinal);
        Assert.Equal(SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored), level.Reloaded());

        // Once saved it is the file's instance: the next edit changes only its override's value.
        level.Edit("Rocks/Red", "SingleFishAIBase", "turnFraction", "0.25");
        Assert.True(s.Save(), s.Status);
        // Replacing the one value in the old text must give the new file, so no second override
        // was added for the same field.
        Assert.Equal(text.Replace("\"value\": 0.5", "\"value\": 0.25", StringComparison.Ordinal), File.ReadAllText(level.ScenePath));

        // A copy of an edited instance keeps its values too.
        s.Duplicate(red);
        Assert.True(s.Save(), s.Status);
        Assert.Contains("\"name\": \"Red (1)\",", File.ReadAllText(level.ScenePath), StringComparison.Ordinal);
        // Splitting on a text found n times gives n + 1 pieces, so taking one off counts the
        // matches: one for Red and one for its copy.
        Assert.Equal(2, File.ReadAllText(level.ScenePath).Split("\"field\": \"turnFraction\", \"value\": 0.25").Length - 1);
        Assert.Equal(SceneWriter.WriteToString(level.Engine.Scene, SceneWriteMode.Authored), level.Reloaded());
    }

    [Fact]
    public void AReparentedObjectKeepsItsWorldPlacementAndLoadsBackThere()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        GameObject rock = level.Engine.Scene.Find(Rock)!;
        // Noted before the move, because reparenting has to work out new local values under Kelp
        // to keep this point fixed.
        Vector3 world = rock.Transform.Position;
        int children = rock.Transform.ChildCount;
        s.Reparent(rock, level.Engine.Scene.Find("Kelp"), 0);
        // A small distance is allowed instead of equality, since going from world to local and
        // back rounds floats.
        Assert.True(Vector3.Distance(world, rock.Transform.Position) < 1e-3f);
        Assert.True(s.Save(), s.Status);

        Engine reloaded = Reload(level);
        Transform moved = reloaded.Scene.Find("Kelp/Rock 3")!.Transform;
        Assert.Equal(0, moved.GetSiblingIndex());
        Assert.Equal(children, moved.ChildCount);
        // The tolerance is checked again after loading, because the file stores the local values
        // and the world position is worked out anew from them.
        Assert.True(Vector3.Distance(world, moved.Position) < 1e-3f);
        // The old path must be empty, or the save would have written the rock in both places.
        Assert.Null(reloaded.Scene.Find(Rock));
    }

    [Fact]
    public void RemovedAndAddedComponentsAreSaved()
    {
        using var level = EditedContent.Level01();
        EditorSession s = level.Session;
        s.Paused = true;
        GameObject rock = level.Engine.Scene.Find(Rock)!;
        s.RemoveComponent(level.Component(Rock, "EllipsoidCollider"));
        var sphere = (SphereCollider)s.AddComponent(rock, typeof(SphereCollider));
        // A component added in this session must take edits before it has ever been saved; null
        // means the edit was accepted.
        Assert.Null(s.Edit(sphere, Inspector.Fields(typeof(SphereCollider)).First(f => f.Name == "Radius"), "0.75"));
        Assert.True(s.Save(), s.Status);

        GameObject loaded = Reload(level).Scene.Find(Rock)!;
        // The order counts too: the added component comes after those that were already there.
        Assert.Equal(["MeshRenderer", "SphereCollider"], loaded.Components.Select(c => c.GetType().Name));
        Assert.Equal(0.75f, loaded.GetComponent<SphereCollider>()!.Radius);
    }

    /// <summary>
    /// Each row pairs an op, written with single quotes that RunOps turns into double ones, with
    /// the fault expected for it. In $[0].ops[1] the first index is the script entry and the second
    /// the op within it. The row with two ops faults at the second because the first has to create
    /// Rocks/Red before it can be refused a component.
    /// </summary>
    [Theory]
    [InlineData("{ 'op': 'fly' }", "$[0].ops[0].op: expected an editor command: move, create, delete, duplicate, rename, layer, reparent, addComponent, removeComponent, select, undo, redo, save, play or stop, found \"fly\"")]
    [InlineData("{ 'op': 'delete', 'object': 'Rocks/Nope' }", "$[0].ops[0].object: expected the path of an object in the scene, found \"Rocks/Nope\"")]
    [InlineData("{ 'op': 'rename', 'object': 'Rocks/Rock 3' }", "$[0].ops[0].name: expected the new name, found nothing")]
    [InlineData("{ 'op': 'move', 'object': 'Rocks/Rock 3' }", "$[0].ops[0].position: expected a position, rotation or scale to move to, found none of them")]
    [InlineData("{ 'op': 'create', 'name': 'X', 'primitive': 'Donut' }", "$[0].ops[0].primitive: expected one of Box, Sphere, Capsule, Cylinder, Cone, Plane, found \"Donut\"")]
    [InlineData("{ 'op': 'addComponent', 'object': 'Rocks', 'component': 'Rocket' }", "$[0].ops[0].component: expected a component type content can name, found \"Rocket\"")]
    [InlineData("{ 'op': 'removeComponent', 'object': 'Rocks/Rock 3', 'component': 'Player' }", "$[0].ops[0].component: expected a component of Rocks/Rock 3, found \"Player\"")]
    [InlineData("{ 'op': 'layer', 'object': 'Rocks/Rock 3', 'layer': 'Sky' }", "$[0].ops[0].layer: expected a layer name or a number from 0 to 31, found \"Sky\"")]
    [InlineData("{ 'op': 'reparent', 'object': 'Rocks', 'parent': 'Rocks/Rock 3' }", "$[0].ops[0].parent: expected an object outside Rocks, found \"Rocks/Rock 3\"")]
    [InlineData(
        "{ 'op': 'create', 'parent': 'Rocks', 'name': 'Red', 'template': 'templates/Fish_Red.json' }, { 'op': 'addComponent', 'object': 'Rocks/Red', 'component': 'SphereCollider' }",
        "$[0].ops[1].object: expected an object the scene file holds, found \"Rocks/Red\", Rocks/Red is an instance of templates/Fish_Red.json, whose children and components are the template's")]
    [InlineData("{ 'op': 'create', 'parent': 'Rocks', 'name': 'Red', 'template': 'templates/Nope.json' }", "$[0].ops[0].template: expected the content path of a template that loads, found \"templates/Nope.json\" (templates/Nope.json: $: expected an existing template file, found nothing)")]
    public void ABadOpExitsWithItsLine(string op, string fault)
    {
        (int code, string errors) = RunOps($"[{{ 'frame': 2, 'ops': [{op}] }}]", frames: 3);

        Assert.Equal(GameBoot.ExitContentError, code);
        // Only the end is compared, since the message may begin with the path of a temporary
        // folder that differs on each run.
        Assert.EndsWith("script.json: " + fault, errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An undo at frame 9 is a well-formed op, but a run of 3 frames never gets there. It must be
    /// reported as an error, or a script could pass without having done its work.
    /// </summary>
    [Fact]
    public void OpsPastTheLastFrameAreRefused()
    {
        (int code, string errors) = RunOps("[{ 'frame': 9, 'ops': [{ 'op': 'undo' }] }]", frames: 3);

        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.Contains("$[0].ops[0]: expected an editor command in frames 1 to 3", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptedOpsEditAndSaveTheScene()
    {
        // The script saves, so it runs on a copy; RunOps without a root works on the repository's
        // own content.
        using var copy = new EditedContent(RepoContent.Root, GameBoot.DefaultScene);
        // The ops run in order and build on each other: the move comes before the duplicate, and
        // the rename uses the name the duplicate was given. The undo and redo pair must leave Rock
        // 21 in place for the save.
        string script = """
            [{ "frame": 2, "ops": [
              { "op": "move", "object": "Rocks/Rock 3", "position": [1, -19, 13] },
              { "op": "duplicate", "object": "Rocks/Rock 3" },
              { "op": "rename", "object": "Rocks/Rock 3 (1)", "name": "Rock 3b" },
              { "op": "reparent", "object": "Rocks/Rock 3b", "parent": "", "index": 0 },
              { "op": "create", "parent": "Rocks", "name": "Rock 21", "primitive": "Sphere" },
              { "op": "undo" }, { "op": "redo" },
              { "op": "save" }
            ] }]
            """;
        (int code, string errors) = RunOps(script, frames: 3, root: copy.Root);

        Assert.True(code == 0, errors);
        Engine saved = Reload(copy);
        // Checks the index as well as the parent: the renamed copy has to be the first root
        // object.
        Assert.Equal("Rock 3b", saved.Scene.RootObjects[0].Name);
        Assert.Equal(new Vector3(1, -19, 13), saved.Scene.Find(Rock)!.Transform.LocalPosition);
        Assert.NotNull(saved.Scene.Find("Rocks/Rock 21")!.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void AScriptedEditOfADataAssetReferenceIsPickedSavedAndAnUnknownOneRefused()
    {
        using var copy = new EditedContent(RepoContent.Root, GameBoot.DefaultScene);
        // ASSET is a slot for each run to fill. The ordinal Replace respects case, so the
        // lower-case 'asset' key is left alone.
        const string Edit = "{ 'frame': 2, 'edits': [{ 'object': 'Level', 'component': 'LevelWrapper', 'field': '_levelData', 'value': { 'asset': 'ASSET' } }] }";
        (int code, string errors) = RunOps($"[{Edit.Replace("ASSET", "assets/Level02.json", StringComparison.Ordinal)}, {{ 'frame': 3, 'ops': [{{ 'op': 'save' }}] }}]", frames: 3, root: copy.Root);

        Assert.True(code == 0, errors);
        // The trailing comma is part of the match, so the reference must be written on the field's
        // own line with the rest of the entry following it.
        Assert.Contains("\"_levelData\": { \"asset\": \"assets/Level02.json\" },", File.ReadAllText(copy.ScenePath), StringComparison.Ordinal);

        (code, errors) = RunOps($"[{Edit.Replace("ASSET", "assets/Nope.json", StringComparison.Ordinal)}]", frames: 3, root: copy.Root);
        // The second run has no save op; the reference to a missing asset is enough to end it with
        // the content error.
        Assert.Equal(GameBoot.ExitContentError, code);
        Assert.EndsWith("script.json: $[0].edits[0].value.asset: expected a data asset that fits _levelData, found \"assets/Nope.json\"", errors.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptedListOfDataAssetsIsReadThroughTheLevelsContentAndSaved()
    {
        using var copy = new EditedContent(RepoContent.Root, GameBoot.DefaultScene);
        // The first element is valid in both runs and only the second varies, so a fault must be
        // traced to its place in the list.
        const string Edit = "{ 'frame': 2, 'edits': [{ 'object': 'Fish Spawners/Spawner A', 'component': 'FishSpawnerSphere', 'field': '_fishTemplates', 'value': [{ 'asset': 'assets/fish/Red.json' }, { 'asset': 'ASSET' }] }] }";
        (int code, string errors) = RunOps($"[{Edit.Replace("ASSET", "assets/fish/Yellow.json", StringComparison.Ordinal)}, {{ 'frame': 3, 'ops': [{{ 'op': 'save' }}] }}]", frames: 3, root: copy.Root);

        Assert.True(code == 0, errors);
        // A list of references is written on a single line, in the order given by the script.
        Assert.Contains("\"_fishTemplates\": [{ \"asset\": \"assets/fish/Red.json\" }, { \"asset\": \"assets/fish/Yellow.json\" }],", File.ReadAllText(copy.ScenePath), StringComparison.Ordinal);

        (code, errors) = RunOps($"[{Edit.Replace("ASSET", "assets/fish/Nope.json", StringComparison.Ordinal)}]", frames: 3, root: copy.Root);
        Assert.Equal(GameBoot.ExitContentError, code);
        // Index 1 is the second element, the bad one; blaming the whole list or the first element
        // would fail here.
        Assert.Contains("$[0].edits[0].value[1].asset:", errors, StringComparison.Ordinal);
        Assert.Contains("assets/fish/Nope.json", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the saved scene into a new engine from a fresh Prepare, so nothing from the session's
    /// memory can hide a mistake in the file. No frame is run, so callers read the scene just as it
    /// started.
    /// </summary>
    private static Engine Reload(EditedContent level)
    {
        // The test assembly is passed along with the game's, so a scene may also name component
        // types defined among the tests.
        BootContent fresh = GameBoot.Prepare(level.Root, level.Boot.Scene.Source, [typeof(GameAssembly).Assembly, typeof(FxMover).Assembly]);
        Engine engine = GameStatics.NewEngine();
        GameBoot.Start(engine, fresh, seed: 0);
        return engine;
    }

    private static (int Code, string Errors) RunOps(string script, int frames, string? root = null)
    {
        // A new GUID for each call keeps runs apart, so none reads or deletes another's script.
        string dir = Path.Combine(Path.GetTempPath(), "velmora-ops-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "script.json");
            // Lets scripts inside C# strings use single quotes. Every one is replaced, so a script
            // cannot contain an apostrophe in a name or value; double quotes pass through
            // unchanged.
            File.WriteAllText(input, script.Replace('\'', '"'), Encoding.UTF8);
            // Game statics outlive a single run in this process, so they are reset before booting
            // to keep earlier runs out of this one.
            GameStatics.Reset();
            var errors = new StringWriter();
            var boot = new BootOptions
            {
                ContentRoot = root ?? RepoContent.Root,
                GameAssemblies = [typeof(GameAssembly).Assembly],
                Frames = frames,
                Edit = true,
            };
            // Errors are collected in a writer and returned with the exit code, so a test can
            // check the exact message a user would see.
            int code = GameBoot.Run(new HeadlessHost(new HeadlessOptions { InputScript = input }), boot, errors);
            return (code, errors.ToString());
        }
        finally
        {
            // In the finally block, so the folder is removed even when the run throws.
            Directory.Delete(dir, recursive: true);
        }
    }
}
