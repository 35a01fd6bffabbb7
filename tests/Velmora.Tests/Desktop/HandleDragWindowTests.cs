using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Authoring;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>
/// A level author's hand through the X server, run by the host before each frame (the stopped scene runs no
/// component): picks Rock 3 in the view (frame 3), drags its move handle's y arrow up with Ctrl held (frames 6 to
/// 18), then saves with Ctrl+S (frame 22).
/// </summary>
internal static class HandleDragger
{
    public static DesktopHost? Host;
    private static Vector2 s_grab;

    public static void Drive(int f, EditorSession session)
    {
        if (Host?.EditorUi is not { } editor || Host.Renderer is not { HasView: true } renderer || session.Engine.Scene.Find("Rocks/Rock 3") is not { } rock)
        {
            return;
        }

        if (f == 3)
        {
            Vector2 at = OnScreen(editor, renderer, rock.Transform.Position);
            InstantClick.At((int)at.X, (int)at.Y);
        }
        else if (f == 6)
        {
            InstantKeys.Press(KeyboardKey.LeftControl);
            float size = EditorUi.HandleSize(renderer.View, rock);
            s_grab = OnScreen(editor, renderer, rock.Transform.Position + (Vector3.UnitY * size * 0.6f));
            InstantClick.Pointer((int)s_grab.X, (int)s_grab.Y, press: true);
        }
        else if (f is > 6 and <= 16)
        {
            InstantClick.Pointer((int)s_grab.X, (int)s_grab.Y - (12 * (f - 6)));
        }
        else if (f == 18)
        {
            InstantClick.Pointer((int)s_grab.X, (int)s_grab.Y - 120, press: false);
        }
        else if (f == 19)
        {
            InstantKeys.Release(KeyboardKey.LeftControl);
        }
        else if (f == 22)
        {
            InstantKeys.Press(KeyboardKey.LeftControl);
            InstantKeys.Press(KeyboardKey.S);
        }
        else if (f == 23)
        {
            InstantKeys.Release(KeyboardKey.S);
            InstantKeys.Release(KeyboardKey.LeftControl);
        }
    }

    /// <summary>A world point's place in the window: through the view's camera, then offset to where the view sits.</summary>
    private static Vector2 OnScreen(EditorUi editor, SceneRenderer renderer, Vector3 world)
    {
        (int x, int y, int w, int h) = editor.Layout.ViewPixels;
        return Raylib.GetWorldToScreenEx(RaylibSpace.Point(world), renderer.View, w, h) + new Vector2(x, y);
    }
}

[Collection(ProcessWide.Name)]
public class HandleDragWindowTests
{
    private const string ScenePath = "scenes/S.scene.json";

    [DisplayFact]
    public void ARockDraggedWithTheMoveHandleMovesUpItsArrowOnTheGrid()
    {
        using TempContent content = RockScene();
        GameObject rock = Drag(content);

        // Up the y arrow only, on the 0.5 grid with Ctrl: x (the diver's plane) and z are as they were.
        Vector3 moved = rock.Transform.LocalPosition;
        Assert.Equal((0f, 0f), (moved.X, moved.Z));
        Assert.True(moved.Y >= 0f, $"moved to {moved}");
        Assert.Equal(moved.Y, TransformHandles.Snap(moved.Y, TransformHandles.MoveSnap));
    }

    [DisplayFact]
    public void ARockDraggedWithTheMoveHandleIsSavedAtItsNewPlace()
    {
        using TempContent content = RockScene();
        Vector3 moved = Drag(content).Transform.LocalPosition;

        // Read back from the file the save wrote: the rock is where it was dragged.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Root, ScenePath)));
        JsonElement position = saved.RootElement.GetProperty("objects")[2].GetProperty("children")[0].GetProperty("position");
        Assert.Equal([moved.X, moved.Y, moved.Z], position.EnumerateArray().Select(e => e.GetSingle()).ToArray());
    }

    private static TempContent RockScene() => new(new Dictionary<string, string>
    {
        [ScenePath] = """
            { "objects": [
              { "name": "Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [{ "type": "Camera" }] },
              { "name": "Sun", "rotation": [60, 300, 0], "components": [{ "type": "Light" }] },
              { "name": "Rocks", "position": [0, 0, 2], "children": [
                { "name": "Rock 3", "position": [0, -1, 0], "scale": [1.5, 1.5, 1.5], "components": [{ "type": "MeshRenderer", "Mesh": "Sphere", "Color": [0.5, 0.5, 0.5] }] }
              ] }
            ] }
            """,
    });

    /// <summary>Runs the editor on the rock scene with <see cref="HandleDragger"/>'s hand; the rock, selected.</summary>
    private static GameObject Drag(TempContent content)
    {
        var host = new DesktopHost(new DesktopOptions { Width = 960, Height = 540 });
        HandleDragger.Host = host;
        var errors = new StringWriter();
        int code;
        try
        {
            code = GameBoot.Run(
                new ModeHost(host, HandleDragger.Drive),
                new BootOptions { ContentRoot = content.Root, ScenePath = ScenePath, GameAssemblies = [typeof(HandleDragWindowTests).Assembly], Frames = 30, Edit = true },
                errors);
        }
        finally
        {
            HandleDragger.Host = null;
        }

        Assert.Equal((0, ""), (code, errors.ToString()));
        GameObject rock = host.EditorUi!.Session.Engine.Scene.Find("Rocks/Rock 3")!;
        Assert.Same(rock, host.EditorUi.Session.Selection);
        return rock;
    }
}
