using System.Numerics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Desktop;

/// <summary>A test that needs a window: skipped where there is no display (run under xvfb-run to get one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set); run under xvfb-run to open a window.";
        }
    }
}

public class DesktopHostSmokeTests
{
    [DisplayFact]
    public void HostRendersAFewFramesAndSavesAScreenshotThatIsNotOneFlatColour()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-smoke-" + Guid.NewGuid().ToString("N"), "nested");
        string png = Path.Combine(folder, "shot.png");
        Engine? engine = null;
        int heightAtLoad = 0;
        try
        {
            int code = DesktopHost.Run(
                new DesktopOptions { Width = 320, Height = 180, Frames = 5, ScreenshotPath = png },
                e =>
                {
                    engine = e;
                    heightAtLoad = Screen.Height;
                    e.LoadScene("Smoke", SmallScene);
                });

            Assert.Equal(0, code);
            Assert.True(File.Exists(png));
            Assert.Equal(5, Time.FrameCount);

            // Creation steps (the fire stick's scale) see the window, not a default size.
            Assert.Equal(180, heightAtLoad);

            Image image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(320, image.Width);
                var colours = new HashSet<Color>();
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
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Unload so the camera stops being the main one for later tests.
            engine?.LoadScene("Empty", static () => []);
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Fact]
    public void RunsThatCannotWorkAreRefusedBeforeAWindowOpens()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DesktopHost.Run(new DesktopOptions { Frames = 0 }, _ => { }));
        Assert.Throws<ArgumentException>(() => DesktopHost.Run(new DesktopOptions { ScreenshotPath = "/tmp/never.png" }, _ => { }));

        // Without a display raylib would crash the process; the host fails with an error instead.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            bool loaded = false;
            Assert.Equal(1, DesktopHost.Run(new DesktopOptions { Frames = 1 }, _ => loaded = true));
            Assert.False(loaded);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    private static IReadOnlyList<GameObject> SmallScene()
    {
        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        camera.Transform.LocalEulerAngles = new Vector3(0f, 270f, 0f);
        camera.AddComponent<PlatformCamera>();

        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(60f, 300f, 0f);
        sun.AddComponent<Light>();

        var box = new GameObject("Box");
        box.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        box.AddComponent<MeshRenderer>().Color = new Rgba(1f, 0.5f, 0.2f);

        var floor = new GameObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        floor.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        MeshRenderer plane = floor.AddComponent<MeshRenderer>();
        plane.Mesh = PrimitiveMesh.Plane;
        plane.Color = new Rgba(0.8f, 0.7f, 0.5f);

        return [camera, sun, box, floor];
    }
}
