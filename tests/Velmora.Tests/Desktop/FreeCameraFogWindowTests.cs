/*
 * Checks that the editor's free camera sees past thick fog when its fog is switched off, and that
 * the fog hides the wall when it is left on. The test puts its host and the fog choice in static
 * fields, boots a short editor run whose mode callback reads them, and then judges one pixel of
 * the screenshot the run wrote. The statics must be set before the boot and the image can only be
 * read after it.
 */
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Authoring;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Authoring;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>Turns the editor's free camera on before frame 2, with the fog switched off when <see cref="FogOff"/> says so.</summary>
internal static class FreeCameraSwitcher
{
    public static DesktopHost? Host;
    public static bool FogOff;

    /// <summary>
    /// Called with each frame's number but acts only on frame 2, and only if the host has its
    /// editor UI by then; with 6 frames in the run, later ones are left to draw the changed view.
    /// </summary>
    public static void Switch(int frame, EditorSession session)
    {
        if (frame == 2 && Host?.EditorUi is { } editor)
        {
            editor.SetFreeCamera(true);
            editor.FogOff = FogOff;
        }
    }
}

[Collection(ProcessWide.Name)]
public class FreeCameraFogWindowTests
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFreeCameraSeesPastTheFogWithItSwitchedOff(bool fogOff)
    {
        // Thick fog hides the white wall 40 units ahead, unless it is off.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """
                { "objects": [
                  { "name": "Camera", "components": [{ "type": "Camera", "FogDensity": 0.3 }] },
                  { "name": "Sun", "rotation": [0, 180, 0], "components": [{ "type": "Light" }] },
                  { "name": "Wall", "position": [0, 0, 40], "scale": [200, 200, 1], "components": [{ "type": "MeshRenderer", "Color": [1, 1, 1], "Emissive": 1 }] }
                ] }
                """,
        });
        string png = Path.Combine(content.Parent, "fog.png");
        var host = new DesktopHost(new DesktopOptions { Width = 960, Height = 540, ScreenshotPath = png });
        (FreeCameraSwitcher.Host, FreeCameraSwitcher.FogOff) = (host, fogOff);
        try
        {
            var errors = new StringWriter();
            int code = GameBoot.Run(
                new ModeHost(host, FreeCameraSwitcher.Switch),
                new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(FreeCameraFogWindowTests).Assembly], Frames = 6, Edit = true },
                errors);
            // Checked before the image is loaded, so a failed boot shows its own error text
            // instead of a missing picture.
            Assert.Equal((0, ""), (code, errors.ToString()));
        }
        finally
        {
            FreeCameraSwitcher.Host = null;
        }

        Image image = Raylib.LoadImage(png);
        try
        {
            Color middle = Raylib.GetImageColor(image, 450, 300);
            // One equality covers both cases: a bright pixel is demanded with the fog off, and a
            // bright pixel is a failure with it on.
            Assert.Equal(fogOff, middle.R > 200 && middle.G > 200);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
