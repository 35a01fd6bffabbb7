using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Authoring;
using Velmora.Platform;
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
    public static int TouchesBegun;
    public static int TouchFrame;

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

        if (Time.FrameCount == 5)
        {
            float rowY = HierarchyPanel.FirstRowTop(EditorLayout.ToolbarHeight) + (3.5f * HierarchyPanel.RowHeight);
            InstantClick.At(60, (int)rowY);
        }
        else if (Time.FrameCount == 12)
        {
            InstantClick.At(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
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
        var errors = new StringWriter();

        // The clicks come from game code, which runs in the played copy.
        int code = GameBoot.Run(
            new ModeHost(host, ModeHost.PlayAtOnce),
            new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(EditorClicker).Assembly], Frames = 20, Edit = true },
            errors);

        Assert.Equal((0, ""), (code, errors.ToString()));

        // The hierarchy chose the floor, then the click in the view picked the box it landed on; while the
        // scene is stopped a press in the view is the editor's, so no game code saw either.
        Assert.Equal("Box", host.EditorUi!.Session.Selection?.Name);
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
