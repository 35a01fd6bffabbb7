/*
 * Loads the repository's content through RepoContent.Boot and checks how the objects of the first
 * scene stand to one another, with Y as up, instead of looking at a drawn picture.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Desktop;

/// <summary>The shipped level's environment: what the renderer needs to show a sea floor from the side.</summary>
[Collection(ProcessWide.Name)]
public class LevelSceneTests
{
    [Fact]
    public void Level01LoadsWithASideCameraALightFromAboveAndASeabedBelowTheSurface()
    {
        Engine engine = RepoContent.Boot();
        Assert.Equal("Level01", engine.Scene.Name);

        PlatformCamera camera = Assert.IsType<PlatformCamera>(PlatformCamera.Main);
        Assert.True(camera.Transform.Position.X > 0f);
        // For a unit forward vector the dot product is the cosine of the angle to -X, so 0.95
        // allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitX) > 0.95f, $"camera looks along {camera.Transform.Forward}");

        Light sun = Assert.Single(engine.Scene.FindObjectsOfType<Light>());
        // By the same measure, -0.8 lets the light lean about 37 degrees away from straight down.
        Assert.True(sun.Transform.Forward.Y < -0.8f, $"light shines along {sun.Transform.Forward}");

        List<MeshRenderer> meshes = engine.Scene.FindObjectsOfType<MeshRenderer>();
        // Single fails on a second object of that name as well as on a missing one.
        MeshRenderer seabed = Assert.Single(meshes, m => m.Name == "Seabed");
        MeshRenderer surface = Assert.Single(meshes, m => m.Name == "Water Surface");
        Assert.True(seabed.Transform.Position.Y < camera.Transform.Position.Y);
        Assert.True(surface.Transform.Position.Y > camera.Transform.Position.Y);
        Assert.True(surface.Emissive > 0f);
    }
}
