/*
 * Draws a scene with one shape through the real desktop host and judges the result from the saved
 * screenshot. The scene goes into a temporary content folder, GameBoot.Run plays it for three
 * frames, and the test then samples five pixels of the PNG.
 */
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>Meshes keep no vertex arrays of their own once uploaded; they must still draw whole.</summary>
[Collection(ProcessWide.Name)]
public class MeshUploadWindowTests
{
    [DisplayTheory]
    [InlineData("Box")]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    public void APrimitiveInFrontOfTheCameraCoversTheMiddleOfThePicture(string mesh)
    {
        // A red shape 10 ahead, 6 across: it covers the middle fifth of the picture and more.
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = $$"""
                { "objects": [
                  { "name": "Camera", "components": [{ "type": "Camera", "FogDensity": 0 }] },
                  { "name": "Shape", "position": [0, 0, 10], "scale": [6, 6, 6], "components": [{ "type": "MeshRenderer", "Mesh": "{{mesh}}", "Color": [1, 0, 0], "Emissive": 1 }] }
                ] }
                """,
        });
        string png = Path.Combine(content.Parent, "shape.png");
        // The size fixes the sample points below: in a 640 by 360 picture the middle is (320,
        // 180).
        var host = new DesktopHost(new DesktopOptions { Width = 640, Height = 360, ScreenshotPath = png });
        var errors = new StringWriter();
        int code = GameBoot.Run(host, new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(MeshUploadWindowTests).Assembly], Frames = 3 }, errors);
        Assert.Equal((0, ""), (code, errors.ToString()));

        Image image = Raylib.LoadImage(png);
        try
        {
            // The middle, 40 pixels to either side and 35 above and below, so a mesh drawn in part
            // can be caught away from the center too.
            foreach ((int x, int y) in new[] { (320, 180), (280, 180), (360, 180), (320, 145), (320, 215) })
            {
                Color c = Raylib.GetImageColor(image, x, y);
                // Low green and blue are needed as well, or a white pixel would pass for red.
                Assert.True(c.R > 200 && c.G < 80 && c.B < 80, $"{mesh}: ({x}, {y}) is {c.R}, {c.G}, {c.B}");
            }
        }
        finally
        {
            // The pixels live in native memory, so they are released even when an assertion
            // throws.
            Raylib.UnloadImage(image);
        }
    }
}
