/*
 * Drives the editor's hierarchy and inspector with real pointer and key events and checks both the
 * scene tree and the saved file. A table of text steps is played by a callback run before each
 * frame: it waits until the step's target is on screen, performs it, then holds off for a gap of
 * frames. After the table come the requested undos and one save. The player's progress lives in
 * static fields, so it must be reset before each run, and the snapshots it gathers on the way are
 * what the tests compare.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Authoring;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>
/// A level author's hand on the hierarchy and the inspector, through the X server, run by the host before each
/// frame: a Sphere from the "+" menu, renamed by double-click, duplicated with Ctrl+D, the copy dragged onto Rocks,
/// a SphereCollider added from the searchable list and removed again, the copy deleted, then undos and a save.
/// </summary>
internal static class HierarchyHand
{
    public static DesktopHost? Host;
    public static string? Screenshot;
    /// <summary>
    /// Snapshots of the tree, bal's components and bal's layer, one for each "seen" step in order.
    /// Reset clears the list, so a test must read it before the next run starts.
    /// </summary>
    public static readonly List<string> Seen = new();
    private static Vector2 s_from;

    /// <summary>Frames at least between steps: X events reach the window a frame or two late.</summary>
    public const int Gap = 6;

    /// <summary>
    /// Each entry is a verb, then everything after the first space as its argument, so "press bal
    /// (1)" acts on the object "bal (1)". Order matters: each step relies on the selection, focus
    /// or open menu the earlier ones left. The two clicks on Sphere in a row make the double-click
    /// that starts the rename.
    /// </summary>
    private static readonly string[] s_steps =
    [
        "plus", "shot", "menu Sphere", "click Sphere", "click Sphere", "type bal", "enter", "ctrl D",
        "seen", "press bal (1)", "move", "move", "release Rocks", "seen", "click bal", "layer", "seen", "add", "shot-add",
        "type spherec", "enter", "seen", "remove last", "seen", "click Rocks/bal (1)", "delete", "seen",
    ];

    /// <summary>Ctrl+Z presses after the steps, then Ctrl+S.</summary>
    public static int Undos;

    /// <summary>
    /// Must outlast the whole script. If the first click opens the menu and no step has to wait,
    /// the 27 steps and eight undos put the save at frame 243; the rest is slack for retries and
    /// waits.
    /// </summary>
    public static int Frames => 400;

    private static int s_step;
    private static int s_frame;
    /// <summary>
    /// Centre of a click still to be sent, or null when none is pending; s_clickAt is the frame
    /// from which it may go out.
    /// </summary>
    private static Vector2? s_click;
    private static int s_clickAt;
    /// <summary>
    /// First frame on which the next step may run.
    /// </summary>
    private static int s_next;

    /// <summary>
    /// Call before each run, since the statics outlive a test. The first step is held back to frame
    /// 20 to give the window time to come up. A click left pending by an earlier run is dropped,
    /// which also makes the old s_clickAt irrelevant.
    /// </summary>
    public static void Reset(int undos)
    {
        Undos = undos;
        s_step = 0;
        s_click = null;
        s_next = 20;
        Seen.Clear();
    }

    /// <summary>
    /// Runs in a fixed order each frame: a pending click first, then the release of held keys, then
    /// at most one new step. An early return therefore never holds back a click or a release that
    /// is due.
    /// </summary>
    public static void Drive(int f, EditorSession session)
    {
        s_frame = f;
        // The click goes out two frames after its step, well inside the gap of 6, so it lands
        // before the next step can move the pointer.
        if (s_click is { } click && f >= s_clickAt)
        {
            InstantClick.At((int)click.X, (int)click.Y);
            s_click = null;
        }

        // True one frame after a step that set the usual gap: a step at frame 60 sets s_next to
        // 66, and the keys come up at 61. The game thus gets a frame with the key down, and the
        // next step starts with Ctrl up. Releasing all the keys saves tracking which one was
        // pressed.
        if (f == s_next - Gap + 1)
        {
            InstantKeys.Release(KeyboardKey.D);
            InstantKeys.Release(KeyboardKey.Enter);
            InstantKeys.Release(KeyboardKey.Delete);
            InstantKeys.Release(KeyboardKey.Z);
            InstantKeys.Release(KeyboardKey.S);
            InstantKeys.Release(KeyboardKey.LeftControl);
        }

        // The last condition ends the script. With 27 steps and 3 undos, s_step 27 to 29 press Z,
        // 30 presses S, and 31 stops here.
        if (Host?.EditorUi is not { } editor || f < s_next || s_step > s_steps.Length + Undos)
        {
            return;
        }

        HierarchyPanel tree = editor.Hierarchy;
        Scene scene = session.Engine.Scene;
        // Ctrl is pressed afresh for each undo because the release above lifts it between steps.
        if (s_step >= s_steps.Length)
        {
            InstantKeys.Press(KeyboardKey.LeftControl);
            InstantKeys.Press(s_step < s_steps.Length + Undos ? KeyboardKey.Z : KeyboardKey.S);
            s_step++;
            s_next = f + Gap;
            return;
        }

        // The window's first click can be lost while it settles: the menu button is clicked until its menu opens.
        if (s_step == 0)
        {
            // Moving on leaves s_next alone, so the following step may run on the very next frame.
            // A retry waits 18 frames instead, long enough for the delayed click to reach the
            // window and the menu to show; a hasty second click could act on a menu just opened.
            if (tree.MenuRect.Width > 0f)
            {
                s_step++;
            }
            else
            {
                Click(tree.PlusRect);
                s_next = f + (3 * Gap);
            }

            return;
        }

        // The step is not consumed while its target is missing, so it is tried again on the next
        // frame. This check also backs the null-forgiving lookups below, as both run in the same
        // frame on the same scene.
        if (!Ready(s_steps[s_step], editor, scene))
        {
            return;
        }

        string what = s_steps[s_step++];
        s_next = f + Gap;
        string arg = what.Contains(' ', StringComparison.Ordinal) ? what[(what.IndexOf(' ', StringComparison.Ordinal) + 1)..] : "";
        switch (what.Split(' ')[0])
        {
            case "plus":
                Click(tree.PlusRect);
                break;
            case "shot":
            case "shot-add":
                if (Screenshot != null)
                {
                    // The second picture gets its own name beside the first: "a.png" gives
                    // "a-add.png".
                    Raylib.TakeScreenshot(what == "shot" ? Screenshot : Screenshot.Replace(".png", "-add.png", StringComparison.Ordinal));
                }

                break;
            case "menu":
                // Rows are found by label, not by position, so reordering the menu does not break
                // the script.
                for (int i = 0; i < tree.MenuCount; i++)
                {
                    if (tree.MenuLabel(i) == arg)
                    {
                        Click(tree.MenuRow(i));
                    }
                }

                break;
            case "click":
                Click(tree.RowRect(scene.Find(arg)!));
                break;
            case "type":
                foreach (char c in arg)
                {
                    // A letter's key code is its upper-case character code, so 'b' becomes 66, the
                    // B key. Only plain letters are typed by the steps; other characters would
                    // need their own mapping.
                    Key((KeyboardKey)char.ToUpperInvariant(c));
                }

                break;
            case "enter":
                InstantKeys.Press(KeyboardKey.Enter);
                break;
            case "delete":
                InstantKeys.Press(KeyboardKey.Delete);
                break;
            case "ctrl":
                InstantKeys.Press(KeyboardKey.LeftControl);
                InstantKeys.Press(KeyboardKey.D);
                break;
            case "seen":
                // A missing bal leaves the last two parts empty instead of throwing, so the
                // mismatch shows up in the test's comparison.
                Seen.Add(Names(scene) + " | " + Components(scene.Find("bal")) + " | " + scene.Find("bal")?.Layer);
                break;
            case "press":
                // The button stays down from here until the "release" step, and s_from follows the
                // pointer meanwhile.
                s_from = Centre(tree.RowRect(scene.Find(arg)!));
                InstantClick.Pointer((int)s_from.X, (int)s_from.Y, press: true);
                break;
            case "move":
                // Two of these carry the pointer 12 pixels up, so the window sees motion with the
                // button held before the drop on Rocks.
                s_from += new Vector2(0f, -6f);
                InstantClick.Pointer((int)s_from.X, (int)s_from.Y);
                break;
            case "release":
                Vector2 to = Centre(tree.RowRect(scene.Find(arg)!));
                InstantClick.Pointer((int)to.X, (int)to.Y, press: false);
                break;
            case "layer":
                Click(editor.Inspector.NextLayerRect);
                break;
            case "add":
                Click(editor.Inspector.AddRect);
                break;
            case "remove":
                // The component just added comes last, so this removes the collider and leaves the
                // MeshRenderer.
                Click(editor.Inspector.Views[^1].RemoveRect);
                break;
        }
    }

    /// <summary>Whether what the step acts on is on screen yet.</summary>
    private static bool Ready(string what, EditorUi editor, Scene scene)
    {
        // A rectangle with no width counts as not shown. "type" accepts either the rename box or
        // the component picker, as the script types into both. Verbs not listed need no target and
        // run as soon as the gap is over.
        string verb = what.Split(' ')[0];
        string arg = what.Contains(' ', StringComparison.Ordinal) ? what[(what.IndexOf(' ', StringComparison.Ordinal) + 1)..] : "";
        return verb switch
        {
            "shot" or "menu" => editor.Hierarchy.MenuRect.Width > 0f,
            "click" or "press" or "release" => scene.Find(arg) is { } go && editor.Hierarchy.RowRect(go).Width > 0f,
            "type" => editor.Hierarchy.HasFocus || editor.Inspector.Picker.IsOpen,
            "shot-add" => editor.Inspector.Picker.IsOpen,
            "remove" => editor.Inspector.Views.Count > 1,
            "layer" => editor.Inspector.NextLayerRect.Width > 0f,
            _ => true,
        };
    }

    /// <summary>Moves the pointer there now and clicks two frames later: a press sent with its move can land where the pointer was.</summary>
    private static void Click(Rectangle r)
    {
        // Only one click can be pending, so a second call within two frames would replace the
        // first; the gap between steps prevents that.
        Vector2 c = Centre(r);
        InstantClick.Pointer((int)c.X, (int)c.Y);
        s_click = c;
        s_clickAt = s_frame + 2;
    }

    /// <summary>A letter typed: its character arrives even when press and release share a frame.</summary>
    private static void Key(KeyboardKey key)
    {
        InstantKeys.Press(key);
        InstantKeys.Release(key);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));

    /// <summary>The tree as "name(child, ...)" in order.</summary>
    public static string Names(Scene scene)
    {
        var parts = new List<string>();
        foreach (GameObject go in scene.RootObjects)
        {
            parts.Add(Names(go.Transform));
        }

        return string.Join(", ", parts);
    }

    /// <summary>
    /// Builds the text depth first: a leaf is its bare name, while Rocks with two children gives
    /// "Rocks(Rock 3, bal (1))".
    /// </summary>
    private static string Names(Velmora.Platform.Transform t)
    {
        var children = new List<string>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            children.Add(Names(t.GetChild(i)));
        }

        return children.Count == 0 ? t.GameObject.Name : $"{t.GameObject.Name}({string.Join(", ", children)})";
    }

    private static string Components(GameObject? go) => go == null ? "" : string.Join(" ", go.Components.Select(c => c.GetType().Name));
}

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it, which
/// the static hand depends on.
/// </summary>
[Collection(ProcessWide.Name)]
public class HierarchyEditWindowTests
{
    private const string ScenePath = "scenes/S.scene.json";

    private const string Scene = """
        { "objects": [
          { "name": "Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [{ "type": "Camera" }] },
          { "name": "Rocks", "position": [0, 0, 2], "children": [
            { "name": "Rock 3", "position": [0, -1, 0], "components": [{ "type": "MeshRenderer", "Mesh": "Sphere" }] }
          ] }
        ] }
        """;

    [DisplayFact]
    public void TheHierarchyAndInspectorMakeEachStructuralEditAsOneUndoableCommand()
    {
        // Three undos: the delete, the removed collider and the added one; the save writes the rest.
        (EditorSession session, string saved) = Run(undos: 3);

        // Read in order: after the duplicate, the drop on Rocks, the layer change, the added
        // collider, its removal and the delete. Each line differs from the one before only by the
        // edits made between them.
        Assert.Equal(
            [
                "Camera, Rocks(Rock 3), bal, bal (1) | MeshRenderer | 0",
                "Camera, Rocks(Rock 3, bal (1)), bal | MeshRenderer | 0",
                "Camera, Rocks(Rock 3, bal (1)), bal | MeshRenderer | 8",
                "Camera, Rocks(Rock 3, bal (1)), bal | MeshRenderer SphereCollider | 8",
                "Camera, Rocks(Rock 3, bal (1)), bal | MeshRenderer | 8",
                "Camera, Rocks(Rock 3), bal | MeshRenderer | 8",
            ],
            HierarchyHand.Seen);
        // Undoing the delete puts the copy back under Rocks, not at the root, so the parent is
        // restored too.
        Assert.Equal("Camera, Rocks(Rock 3, bal (1)), bal", HierarchyHand.Names(session.Engine.Scene));

        // The save holds the renamed sphere with its mesh only, on the layer the arrow gave it, and the copy under Rocks.
        using var doc = JsonDocument.Parse(saved);
        JsonElement objects = doc.RootElement.GetProperty("objects");
        Assert.Equal(["Camera", "Rocks", "bal"], objects.EnumerateArray().Select(o => o.GetProperty("name").GetString()!).ToArray());
        JsonElement ball = objects[2];
        Assert.Equal(["MeshRenderer"], ball.GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()!).ToArray());
        Assert.Equal("Sphere", ball.GetProperty("components")[0].GetProperty("Mesh").GetString());
        Assert.Equal("Fish", ball.GetProperty("layer").GetString());
        Assert.Equal(["Rock 3", "bal (1)"], objects[1].GetProperty("children").EnumerateArray().Select(o => o.GetProperty("name").GetString()!).ToArray());
    }

    [DisplayFact]
    public void UndoingEveryPanelEditSavesTheFileAsItWas()
    {
        // Create, rename, duplicate, reparent, layer, add, remove, delete: eight undos give the authored scene back.
        (EditorSession session, string saved) = Run(undos: 8);

        Assert.Equal("Camera, Rocks(Rock 3)", HierarchyHand.Names(session.Engine.Scene));
        // Compares the raw text, so even a change of spacing or property order in the saved file
        // fails.
        Assert.Equal(Scene, saved);
    }

    /// <summary>
    /// Plays the script with the given number of undos and returns the editor's session with the
    /// saved file's text. The file is read here because the temporary content is disposed on
    /// return.
    /// </summary>
    private static (EditorSession Session, string Saved) Run(int undos)
    {
        using var content = new TempContent(new Dictionary<string, string> { [ScenePath] = Scene });
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720 });
        HierarchyHand.Host = host;
        HierarchyHand.Reset(undos);
        // Optional: with the variable unset this is null and the screenshot steps do nothing.
        HierarchyHand.Screenshot = Environment.GetEnvironmentVariable("VELMORA_HIERARCHY_SHOTS");
        var errors = new StringWriter();
        int code;
        try
        {
            code = GameBoot.Run(
                new ModeHost(host, HierarchyHand.Drive),
                new BootOptions { ContentRoot = content.Root, ScenePath = ScenePath, GameAssemblies = [typeof(HierarchyEditWindowTests).Assembly], Frames = HierarchyHand.Frames, Edit = true },
                errors);
        }
        finally
        {
            HierarchyHand.Host = null;
        }

        Assert.Equal((0, ""), (code, errors.ToString()));
        return (host.EditorUi!.Session, File.ReadAllText(Path.Combine(content.Root, ScenePath)));
    }
}
