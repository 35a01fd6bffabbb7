/*
 * Runs the desktop host for a few frames on a small scene in temporary content, then checks the
 * exit code, the error text and the saved picture. The tests go through Run, which builds a host
 * and its boot options and hands both to GameBoot.Run. ScreenProbe sits in the scene and leaves
 * the height it saw in a static field, which the tests read once the run is over. That field,
 * Engine.Current and the DISPLAY variable belong to the whole process, so the tests share one
 * xUnit collection and do not run side by side.
 */
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Desktop;

/// <summary>A test that needs a window: skipped where there is no display (run under xvfb-run to get one).</summary>
[Collection(ProcessWide.Name)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Decided when the attribute is built, before the test body runs. An empty DISPLAY counts
        // as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set); run under xvfb-run to open a window.";
        }
    }
}

/// <summary>Remembers the screen height its creation step saw.</summary>
[Collection(ProcessWide.Name)]
public sealed class ScreenProbe : Component
{
    /// <summary>
    /// Static because the scene creates the component by its type name, so a test holds no instance
    /// to ask. The value outlasts a run; a test that must prove Awake did not run sets it first.
    /// </summary>
    public static int HeightAtAwake;

    protected override void Awake() => HeightAtAwake = Screen.Height;
}

[Collection(ProcessWide.Name)]
public class DesktopHostSmokeTests
{
    // A camera at +x looking at an orange box over a sandy floor, lit from above.
    private const string SmallScene = """
        { "objects": [
          { "name": "Camera", "position": [10, 0, 0], "rotation": [0, 270, 0], "components": [{ "type": "Camera" }, { "type": "ScreenProbe" }] },
          { "name": "Sun", "rotation": [60, 300, 0], "components": [{ "type": "Light" }] },
          { "name": "Box", "scale": [3, 3, 3], "components": [{ "type": "MeshRenderer", "Color": [1, 0.5, 0.2] }] },
          { "name": "Floor", "position": [0, -3, 0], "scale": [40, 1, 40], "components": [{ "type": "MeshRenderer", "Mesh": "Plane", "Color": [0.8, 0.7, 0.5] }] }
        ] }
        """;

    private static (int Code, string Errors) Run(TempContent content, int frames, string? screenshot = null)
    {
        var errors = new StringWriter();
        var host = new DesktopHost(new DesktopOptions { Width = 320, Height = 180, ScreenshotPath = screenshot });
        var boot = new BootOptions
        {
            ContentRoot = content.Root,
            ScenePath = "scenes/S.scene.json",
            GameAssemblies = [typeof(ScreenProbe).Assembly],
            Frames = frames,
        };
        // Tuple elements are evaluated left to right, so the error text is read only after the run
        // has written it.
        return (GameBoot.Run(host, boot, errors), errors.ToString());
    }

    [DisplayFact]
    public void HostRendersAFewFramesAndSavesAScreenshotThatIsNotOneFlatColour()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = SmallScene });
        // The test does not create the "nested" folder, so saving has to cope with a path whose
        // folder it was not given.
        string png = Path.Combine(content.Parent, "nested", "shot.png");

        // Comparing code and text together makes a failed run show its error message in the
        // assertion.
        Assert.Equal((0, ""), Run(content, frames: 5, png));
        Assert.True(File.Exists(png));
        Assert.Equal(5, Engine.Current!.Context.Time.FrameCount);

        // Creation steps (the fire stick's scale) see the window, not a default size.
        Assert.Equal(180, ScreenProbe.HeightAtAwake);

        Image image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(320, image.Width);
            var colours = new HashSet<Color>();
            // Samples 20 rows of 40 points, 800 in all for a 320x180 picture. A plain background
            // with an evenly coloured box gives only a handful of colours, so more than 20 needs
            // real shading.
            for (int y = 0; y < image.Height; y += 9)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    colours.Add(Raylib.GetImageColor(image, x, y));
                }
            }

            Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours");

            // The orange box in the middle keeps its colour against the blue water around it.
            Color centre = Raylib.GetImageColor(image, 160, 90);
            Color side = Raylib.GetImageColor(image, 4, 90);
            Assert.True(centre.R > centre.B + 40, $"centre {centre}");
            Assert.True(side.B > side.R, $"side {side}");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void AFaultBeforeTheFirstFrameExitsWithOneAndOneLine()
    {
        using TempContent content = HeadlessHostTests.SceneWith("HostBoomOnStart");

        (int code, string errors) = Run(content, frames: 5);

        Assert.Equal(GameBoot.ExitRunFailed, code);
        Assert.Equal(
            "run failed in frame 0: System.InvalidOperationException: no start (in HostBoomOnStart.Start)",
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// A plain Fact, since the test takes the display away itself and so can run on any machine.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheHostFailsWithAnErrorAndLoadsNothing()
    {
        using var content = new TempContent(new Dictionary<string, string> { ["scenes/S.scene.json"] = SmallScene });
        ScreenProbe.HeightAtAwake = -1;

        // Without a display raylib would crash the process; the host fails with an error instead.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Setting null removes the variable for this process. It must be put back afterwards,
        // because the attribute above and later tests read it.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            (int code, string errors) = Run(content, frames: 1);
            Assert.Equal(GameBoot.ExitRunFailed, code);
            Assert.Contains("No display", errors, StringComparison.Ordinal);
            // Awake would have replaced -1 with a screen height, so -1 shows that the scene's
            // objects were never woken.
            Assert.Equal(-1, ScreenProbe.HeightAtAwake);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
