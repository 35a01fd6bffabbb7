using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Authoring;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>
/// Clicks the window the way an input tool does (press and release together): in frame 5 on the hierarchy's
/// fourth row, in frame 12 in the middle of the view. Draws a magenta line over everything every frame.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class EditorClicker : Component
{
    public static DesktopHost? Host;
    public static string Debugged = "";
    public static int TouchesBegun;
    public static int TouchFrame;

    /// <summary>The author's hand, run by the host before each frame: a hierarchy row at frame 5, the middle of the view at 12.</summary>
    public static void Click(int frame, EditorSession session)
    {
        if (frame == 5)
        {
            float rowY = HierarchyPanel.FirstRowTop(EditorLayout.ToolbarHeight) + (3.5f * HierarchyPanel.RowHeight);
            InstantClick.At(60, (int)rowY);
        }
        else if (frame == 12 && Host?.EditorUi is { } editor && Host.Renderer is { HasView: true } renderer)
        {
            // On the box's face, through the view's camera, wherever the view sits between the panels; off to the
            // side, clear of the selected floor's move handle, which stands up through the box's middle.
            (int x, int y, int w, int h) = editor.Layout.ViewPixels;
            Vector2 at = Raylib.GetWorldToScreenEx(RaylibSpace.Point(new Vector3(1.5f, 1.1f, -1.1f)), renderer.View, w, h) + new Vector2(x, y);
            InstantClick.At((int)at.X, (int)at.Y);
            Debugged = $"at {at} view {x},{y},{w},{h} sel {session.Selection?.Name}";
        }
        else if (frame == 14)
        {
            Debugged += $" then {session.Selection?.Name}";
        }
        else if (frame == 15)
        {
            // Playing from here: the copy's game code draws its line and would count a touch left over from the clicks.
            session.Play();
        }
    }

    protected override void Update()
    {
        Debug.DrawLine(new Vector3(0f, 1f, -6f), new Vector3(0f, 1f, 6f), new Rgba(1f, 0f, 1f), depthTest: false);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase == TouchPhase.Began)
            {
                TouchesBegun++;
                TouchFrame = Time.FrameCount;
            }
        }

    }
}

[Collection(ProcessWide.Name)]
public class EditorWindowTests
{
    [DisplayFact]
    public void TheEditorDrawsItsPanelsAroundTheViewAndClicksSelectWithoutTouchingTheGame()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """
                { "objects": [
                  { "name": "Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [{ "type": "Camera" }, { "type": "EditorClicker" }] },
                  { "name": "Sun", "rotation": [60, 300, 0], "components": [{ "type": "Light" }] },
                  { "name": "Box", "scale": [3, 3, 3], "components": [{ "type": "MeshRenderer", "Color": [1, 0.5, 0.2] }] },
                  { "name": "Floor", "position": [0, -3, 0], "scale": [40, 1, 40], "components": [{ "type": "MeshRenderer", "Mesh": "Plane", "Color": [0.8, 0.7, 0.5] }] }
                ] }
                """,
        });
        string png = Path.Combine(content.Parent, "editor.png");
        EditorClicker.TouchesBegun = 0;
        var host = new DesktopHost(new DesktopOptions { Width = 960, Height = 540, ScreenshotPath = png });
        EditorClicker.Host = host;
        var errors = new StringWriter();

        // The scene stays stopped: the clicks come from the host, and no game code runs to see them.
        int code = GameBoot.Run(
            new ModeHost(host, EditorClicker.Click),
            new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(EditorClicker).Assembly], Frames = 20, Edit = true },
            errors);

        Assert.Equal((0, ""), (code, errors.ToString()));

        // The hierarchy chose the floor, then the click in the view picked the box it landed on; while the
        // scene is stopped a press in the view is the editor's, so no game code saw either.
        Assert.EndsWith("sel Floor then Box", EditorClicker.Debugged);
        Assert.True(host.EditorUi!.Session.Selection?.Name == "Box", EditorClicker.Debugged);
        Assert.Equal(0, EditorClicker.TouchesBegun);

        Image image = Raylib.LoadImage(png);
        try
        {
            // The panels are dark and grey where the level around them is water-blue.
            Color hierarchy = Raylib.GetImageColor(image, 150, 400);
            Color inspector = Raylib.GetImageColor(image, 900, 450);
            Color water = Raylib.GetImageColor(image, 480, 80);
            foreach (Color panel in new[] { hierarchy, inspector })
            {
                Assert.True(panel.R < 70 && panel.G < 70 && panel.B < 80 && Math.Abs(panel.B - panel.R) < 30, $"panel {panel}");
            }

            Assert.True(water.B > water.R + 40, $"water {water}");

            // The debug line goes over the orange box, drawn after the scene in its camera.
            bool magenta = false;
            for (int y = 0; y < image.Height && !magenta; y++)
            {
                Color c = Raylib.GetImageColor(image, image.Width / 2, y);
                magenta = c.R > 200 && c.G < 90 && c.B > 200;
            }

            Assert.True(magenta, "no debug line in the middle column");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
