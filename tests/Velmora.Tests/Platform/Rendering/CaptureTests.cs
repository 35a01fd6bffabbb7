/*
 * Covers picture output without a window, the per-user data folder, and the mesh a filter shares
 * with its renderer. The capture tests encode or save a picture and read it back by another route,
 * so the encoder is not checked against itself. Screenshots and the persistent data path depend on
 * a data folder set on the engine's context: one test sets it, another leaves it out and expects a
 * refusal.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Mesh = Velmora.Platform.Rendering.Mesh;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Platform.Rendering;

public class CaptureTests
{
    [Fact]
    public void APngDecodesWithAnotherDecoderToTheSamePixels()
    {
        var image = new PixelImage(3, 2);
        // Four bytes a pixel in RGBA order, top row first, so the second row starts at 10, 20, 30,
        // 40. The last pixel keeps its colour at alpha 0, which an encoder that multiplied colour
        // by alpha would lose.
        byte[] expected = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 40, 200, 100, 50, 128, 1, 2, 3, 0];
        expected.CopyTo(image.Pixels, 0);

        byte[] png = image.EncodeToPng();

        // raylib's decoder (no window needed) reads what a picture viewer would.
        Image decoded = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((3, 2, PixelFormat.UncompressedR8G8B8A8), (decoded.Width, decoded.Height, decoded.Format));
            var pixels = new List<byte>();
            for (int y = 0; y < 2; y++)
            {
                for (int x = 0; x < 3; x++)
                {
                    Color c = Raylib.GetImageColor(decoded, x, y);
                    pixels.AddRange([c.R, c.G, c.B, c.A]);
                }
            }

            Assert.Equal(expected, pixels);
        }
        finally
        {
            // The decoded image is native memory that the garbage collector does not free, so it
            // is released even when an assertion fails.
            Raylib.UnloadImage(decoded);
        }
    }

    [Fact]
    public void WithoutAWindowATargetReadsBackAsItsCameraClearColourAndTheScreenAsABlackPictureOfItsSize()
    {
        var engine = new Engine();
        engine.SetScreen(40, 30);
        var go = new GameObject("Cam");
        PlatformCamera camera = go.AddComponent<PlatformCamera>();
        camera.ClearColor = new Rgba(1f, 0f, 0f, 0.5f);
        camera.TargetTexture = new RenderTexture { Width = 7, Height = 5 };
        engine.LoadScene("S", () => [go]);
        using var data = new TempFolder();
        // Must be set before the screenshot, which is written beneath this folder.
        engine.Context.Folders.DataPath = data.Path;

        PixelImage target = camera.ReadTarget();
        ScreenCapture.CaptureScreenshot("shot", 2);

        // The clear colour's alpha of 0.5 comes back as 1: the picture read from a target is
        // opaque.
        Assert.Equal((7, 5, new Rgba(1f, 0f, 0f, 1f)), (target.Width, target.Height, target.GetPixel(6, 4)));
        // A scale of 2 doubles the 40 × 30 screen on both sides, and the name is used as given,
        // with no extension added.
        Assert.Equal((80, 60), PngFile.Size(data["Captures/shot"]));
        Assert.Same(camera, Assert.Single(engine.Context.Cameras));

        go.SetActive(false);
        // An inactive object's camera leaves the engine's list at once, with no frame in between.
        Assert.Empty(engine.Context.Cameras);
    }

    [Fact]
    public void AnEngineNoHostGaveADataFolderRefusesToNameOne()
    {
        new Engine().Enter();

        Assert.Throws<InvalidOperationException>(() => Application.PersistentDataPath);
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureScreenshot("x"));
    }

    [Theory]
    [InlineData("Linux", "/xdg", null, "/xdg/velmora")]
    [InlineData("Linux", "relative/xdg", null, "/home/p/.local/share/velmora")]
    [InlineData("Linux", null, null, "/home/p/.local/share/velmora")]
    [InlineData("Windows", null, "/appdata", "/appdata/Velmora")]
    [InlineData("Windows", null, null, "/home/p/AppData/Roaming/Velmora")]
    [InlineData("OSX", "/xdg", null, "/home/p/Library/Application Support/Velmora")]
    public void TheDataFolderIsThePlatformsPerUserOne(string os, string? xdg, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };

        // The environment and home folder are passed in, so every platform's rule can be tested on
        // any machine. A relative XDG_DATA_HOME counts as unset, and macOS does not look at it.
        string folder = DataFolders.PlatformDefault(OSPlatform.Create(os.ToUpperInvariant()), name => env.GetValueOrDefault(name), "/home/p");

        // Separators are evened out on both sides, since joined paths use those of the machine
        // running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void AFilterHoldsItsRenderersPrimitiveWithOneTextureCoordinateEachUnlessGivenAnotherMesh()
    {
        _ = new Engine();
        var go = new GameObject("Thing");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        MeshFilter filter = go.AddComponent<MeshFilter>();

        renderer.Mesh = PrimitiveMesh.Box;
        // Read before the renderer changes, because the filter follows whichever primitive the
        // renderer holds.
        Mesh box = filter.Mesh!;
        renderer.Mesh = PrimitiveMesh.Sphere;
        Mesh sphere = filter.Mesh!;

        // Six faces with four corners each: corners are not shared between faces.
        Assert.Equal((24, 24), (box.Vertices.Count, box.Uv.Count));
        Assert.Equal(sphere.Vertices.Count, sphere.Uv.Count);
        Assert.All(sphere.Uv, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
        Assert.Same(sphere, filter.Mesh);

        var bare = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        filter.Mesh = bare;
        // A mesh given to the filter takes the place of the renderer's primitive.
        Assert.Same(bare, filter.Mesh);
        Assert.False(bare.HasUv);
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [Vector2.Zero, Vector2.One]));
    }
}
