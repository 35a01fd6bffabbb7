using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Desktop;

/// <summary>On its third frame reads its camera's target back and asks for a screen capture, as the picture keys do.</summary>
[Collection(ProcessWide.Name)]
public sealed class CaptureProbe : Component
{
    public static PixelImage? Target;

    private int _frames;

    protected override void LateUpdate()
    {
        if (++_frames == 3)
        {
            Target = GetComponent<PlatformCamera>()!.ReadTarget();
            ScreenCapture.CaptureScreenshot("probe_screen", 1);
        }
    }
}

[Collection(ProcessWide.Name)]
public class CaptureWindowTests
{
    // The box fills the middle of both pictures: the target's camera looks at it from +x, the main camera from +z.
    private const string Scene = """
        { "objects": [
          { "name": "Main Camera", "position": [0, 0, -10], "components": [{ "type": "Camera" }] },
          { "name": "Target Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [
            { "type": "Camera", "TargetTexture": { "Width": 96, "Height": 48 } }, { "type": "CaptureProbe" } ] },
          { "name": "Sun", "rotation": [60, 300, 0], "components": [{ "type": "Light" }] },
          { "name": "Box", "scale": [3, 3, 3], "components": [{ "type": "MeshRenderer", "Color": [1, 0.5, 0.2] }] },
          { "name": "Floor", "position": [0, -2, 0], "scale": [40, 1, 40], "components": [{ "type": "MeshRenderer", "Mesh": "Plane", "Color": [0.8, 0.7, 0.5] }] }
        ] }
        """;

    [DisplayFact]
    public void ATargetReadsBackWhatItsCameraSawAndTheScreenCaptureIsWrittenOnceTheFrameIsDrawn()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = Scene });
        using var data = new TempFolder();
        CaptureProbe.Target = null;
        var errors = new StringWriter();
        var boot = new BootOptions
        {
            ContentRoot = content.Root,
            ScenePath = "scenes/S.scene.json",
            GameAssemblies = [typeof(CaptureProbe).Assembly],
            Frames = 4,
            DataFolder = data.Path,
        };

        int code = GameBoot.Run(new DesktopHost(new DesktopOptions { Width = 320, Height = 180 }), boot, errors);

        Assert.Equal((0, ""), (code, errors.ToString()));
        PixelImage target = CaptureProbe.Target!;
        Assert.Equal((96, 48), (target.Width, target.Height));

        // The box, orange, in the middle; water above and sand below (rows top first); opaque.
        Rgba middle = target.GetPixel(48, 24);
        Rgba top = target.GetPixel(2, 0);
        Rgba bottom = target.GetPixel(2, 47);
        Assert.True(middle.R > 0.4f && middle.R > middle.B + 0.2f, $"middle {middle}");
        Assert.True(top.B > top.R && bottom.R > bottom.B, $"top {top}, bottom {bottom}");
        Assert.Equal(1f, top.A);

        string screen = data["Captures/probe_screen"];
        Assert.Equal((320, 180), PngFile.Size(screen));
        Image image = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(screen));
        try
        {
            Color c = Raylib.GetImageColor(image, 160, 90);
            Assert.True(c.R > c.B + 50, $"screen middle {c.R} {c.G} {c.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
