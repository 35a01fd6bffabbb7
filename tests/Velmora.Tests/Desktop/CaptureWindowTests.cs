using Raylib_cs;
using Velmora.Desktop;
using Velmora.Game.Authoring;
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

/// <summary>Turns its mesh blue in the late step of the frame F6 is pressed in: a late change the saved picture must show.</summary>
public sealed class BlueOnF6 : Component
{
    protected override void LateUpdate()
    {
        if (Velmora.Platform.Input.GetKeyDown(Key.F6))
        {
            GetComponent<MeshRenderer>()!.Color = new Rgba(0.1f, 0.2f, 1f, 1f);
        }
    }
}

/// <summary>The window, counting after each frame the target passes drawn in it and the picture saver's number.</summary>
internal sealed class TargetPassCounter(DesktopHost window) : IGameHost
{
    private int _passes;

    public List<(int Passes, int Counter)> Frames { get; } = [];

    public bool IsHeadless => window.IsHeadless;

    public bool IsScripted => window.IsScripted;

    public IInputSource Input => window.Input;

    public int ScreenWidth => window.ScreenWidth;

    public int ScreenHeight => window.ScreenHeight;

    public int ExitCode => window.ExitCode;

    public IFrameCapture? Capture => window.Capture;

    public bool Open(BootContent content) => window.Open(content);

    public bool NextFrame(out float dt) => window.NextFrame(out dt);

    public void Present(Engine engine, bool last)
    {
        window.Present(engine, last);
        int passes = window.Renderer!.TargetPasses;
        Frames.Add((passes - _passes, engine.Scene.FindObjectOfType<SR_RenderCamera>()!.FileCounter));
        _passes = passes;
    }

    public void Attach(Velmora.Platform.Authoring.EditorSession editor) => window.Attach(editor);

    public void Dispose() => window.Dispose();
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
    public void F6RendersTheTargetOnlyInItsOwnFrameAfterThatFramesLateChangesAndOtherFramesDrawNoTargetPass()
    {
        // The box goes blue late in the F6 frame, after the saver (earlier in the scene) has read the key.
        string scene = """
            { "objects": [
              { "name": "Main Camera", "position": [0, 0, -10], "components": [{ "type": "Camera" }] },
              { "name": "Target Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [
                { "type": "Camera", "TargetTexture": { "Width": 96, "Height": 48 } }, { "type": "SR_RenderCamera" } ] },
              { "name": "Sun", "rotation": [60, 300, 0], "components": [{ "type": "Light" }] },
              { "name": "Box", "scale": [3, 3, 3], "components": [
                { "type": "MeshRenderer", "Color": [1, 0.5, 0.2] }, { "type": "BlueOnF6" } ] }
            ] }
            """;
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = scene });
        using var data = new TempFolder();
        var script = new ScriptInput(320, 180, [new ScriptFrame { Frame = 2, KeysDown = [Key.F6] }, new ScriptFrame { Frame = 3, KeysUp = [Key.F7] }]);
        var host = new TargetPassCounter(new DesktopHost(new DesktopOptions { Width = 320, Height = 180, Replay = script }));
        var errors = new StringWriter();
        var boot = new BootOptions
        {
            ContentRoot = content.Root,
            ScenePath = "scenes/S.scene.json",
            GameAssemblies = [typeof(BlueOnF6).Assembly, typeof(SR_RenderCamera).Assembly],
            Frames = 5,
            DataFolder = data.Path,
        };

        int code = GameBoot.Run(host, boot, errors);

        Assert.Equal((0, "[info] CSCSCSC\n"), (code, errors.ToString()));

        // One target pass, in the frame whose F6 numbered the picture; the F7 frame after it draws none.
        Assert.Equal([(0, 0), (1, 1), (0, 2), (0, 2), (0, 2)], host.Frames);
        string background = data["Backgrounds/0.png"];
        Assert.Equal((96, 48), PngFile.Size(background));
        Color c = PngFile.Pixel(background, 48, 24);
        Assert.True(c.B > c.R + 50, $"target middle {c.R} {c.G} {c.B}");

        Assert.True(File.Exists(data["Captures/1_screen"]));
    }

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
        Color c = PngFile.Pixel(screen, 160, 90);
        Assert.True(c.R > c.B + 50, $"screen middle {c.R} {c.G} {c.B}");
    }
}
