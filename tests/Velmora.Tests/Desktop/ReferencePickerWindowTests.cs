/*
 * Drives the editor's reference picker in a real window and checks that the choice lands in the
 * session as edits. The test boots a small scene in edit mode for ten frames, with Drive handed to
 * the host as a callback. Drive does one step at each of four frames, and the static fields carry
 * the host in and the results out. The asserts come after the run, so they read what Drive left
 * behind.
 */
using Velmora.Desktop;
using Velmora.Desktop.Authoring;
using Velmora.Game.Authoring;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class ReferencePickerWindowTests
{
    private static DesktopHost? s_host;
    private static List<string> s_shown = [];
    /// <summary>
    /// Starts as a text, not null, so the null check at the end fails if the run never gets to the
    /// pick at frame 8.
    /// </summary>
    private static string? s_fault = "not picked";

    /// <summary>Selects the rock, opens the picker on its mesh data's renderer, narrows it, then picks the first row.</summary>
    private static void Drive(int frame, EditorSession session)
    {
        if (s_host?.EditorUi is not { } editor)
        {
            return;
        }

        if (frame == 2)
        {
            session.Selection = session.Engine.Scene.Find("Rock");
        }
        else if (frame == 4)
        {
            // First throws if no view of a DrawMeshData is up, so the rock has to be selected in
            // an earlier frame.
            ComponentView view = editor.Inspector.Views.First(v => v.Component is DrawMeshData);
            editor.Inspector.OpenPicker(session, view, view.Fields.First(f => f.Field.Name == "_renderer"), new Raylib_cs.Rectangle(900, 200, 300, 18));
        }
        else if (frame == 5)
        {
            // Capitals against the label "Rock (MeshRenderer)": the match has to ignore case.
            editor.Inspector.SetFilter("ROCK");
            s_shown = [.. editor.Inspector.PickShown.Select(c => c.Label)];
        }
        else if (frame == 8)
        {
            s_fault = editor.Inspector.PickShownChoice(session, 0);
        }
    }

    [DisplayFact]
    public void APickedReferenceIsSetThroughTheSessionWithWhatItsHookFetched()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """
                { "objects": [
                  { "name": "Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [{ "type": "Camera" }] },
                  { "name": "Rock", "components": [{ "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "DrawMeshData" }] },
                  { "name": "Reef", "components": [{ "type": "MeshRenderer" }] }
                ] }
                """,
        });
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, ScreenshotPath = Path.Combine(content.Parent, "picker.png") });
        s_host = host;
        var errors = new StringWriter();

        int code = GameBoot.Run(
            new ModeHost(host, Drive),
            new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(DrawMeshData).Assembly], Frames = 10, Edit = true },
            errors);

        Assert.Equal((0, ""), (code, errors.ToString()));

        // "None" and the reef's renderer do not hold the filter's text.
        Assert.Equal(["Rock (MeshRenderer)"], s_shown);
        Assert.Null(s_fault);
        EditorSession session = host.EditorUi!.Session;
        Assert.Contains(session.Edits, e => e.Field == "_renderer");
        // The test picks only _renderer; the edit of _filter comes from the component's hook and
        // is recorded in the same session.
        Assert.Contains(session.Edits, e => e.Field == "_filter");
        Assert.True(session.CanUndo);
    }
}
