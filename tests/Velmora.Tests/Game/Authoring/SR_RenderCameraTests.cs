/*
 * Checks the picture saver inside a small running engine: F6 saves the camera's target texture,
 * the release of F7 saves the screen, and both draw their file numbers from one counter.
 * CaptureRig builds the scene, plays its first frame and then records the log. Each call to its
 * Frame queues keys in KeyInput and advances the engine once, and the engine polls the keys from
 * there. The tests then read the files on disk, the log lines and FileCounter, which moves on only
 * when a picture was written.
 */
using Velmora.Game.Authoring;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Tests.Platform.Core;
using Velmora.Tests.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Game.AuthoringAids;

/// <summary>Keys pressed and released in the next frame only.</summary>
internal sealed class KeyInput : IInputSource
{
    public List<Key> Down { get; } = new();

    public List<Key> Up { get; } = new();

    public void Poll(InputFrame frame)
    {
        // This size differs from the 64 x 32 camera target, which lets the tests tell a screen
        // capture from a background.
        frame.ScreenWidth = 320;
        frame.ScreenHeight = 200;
        foreach (Key k in Down)
        {
            frame.KeysDown[(int)k] = true;
        }

        foreach (Key k in Up)
        {
            frame.KeysUp[(int)k] = true;
        }

        // The lists are emptied once they are handed over, so a key queued for one frame is not
        // reported again in the next.
        Down.Clear();
        Up.Clear();
    }
}

/// <summary>A camera with a 64 x 32 target and the picture saver, in a started scene, saving into a fresh data folder.</summary>
internal sealed class CaptureRig : IDisposable
{
    private readonly LogLines _log;

    /// <summary>
    /// With withTarget false the camera exists but has no target texture. A dataPath replaces the
    /// rig's own temporary folder as the place to save into; Data is still created, and Files still
    /// looks there.
    /// </summary>
    public CaptureRig(bool withTarget = true, string? dataPath = null)
    {
        Data = new TempFolder();
        Engine = GameStatics.NewEngine(Input);
        // The folder is set before the scene loads, so the saver finds it in place from its first
        // frame on.
        Engine.Context.Folders.DataPath = dataPath ?? Data.Path;
        var go = new GameObject("Main Camera");
        PlatformCamera camera = go.AddComponent<PlatformCamera>();
        camera.TargetTexture = withTarget ? new RenderTexture { Width = 64, Height = 32 } : null;
        Saver = go.AddComponent<SR_RenderCamera>();
        Engine.LoadScene("S", () => [go]);
        Engine.Frame(1f / 60f);
        // The log is opened after the first frame, so Lines holds what the frames played by a test
        // write and not what starting the scene may have logged.
        _log = new LogLines();
    }

    public KeyInput Input { get; } = new();

    public Engine Engine { get; }

    public SR_RenderCamera Saver { get; }

    public TempFolder Data { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _log.Entries;

    /// <summary>One frame with these keys pressed (F6 and the like) and released.</summary>
    public void Frame(Key[]? down = null, Key[]? up = null)
    {
        Input.Down.AddRange(down ?? []);
        Input.Up.AddRange(up ?? []);
        Engine.Frame(1f / 60f);
    }

    /// <summary>Every file under the data folder, relative, sorted.</summary>
    public string[] Files() =>
        [.. Directory.GetFiles(Data.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data.Path, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        _log.Dispose();
        Data.Dispose();
    }
}

[Collection(ProcessWide.Name)]
public class SR_RenderCameraTests
{
    [Fact]
    public void PressingF6AndReleasingF7InOneFrameWritesOnlyTheBackground()
    {
        using var rig = new CaptureRig();

        rig.Frame(down: [Key.F6], up: [Key.F7]);

        // With both keys in the same frame F6 wins: one file is written and the counter rises by
        // one. The F7 release is dropped, not put off to a later frame.
        Assert.Equal(["Backgrounds/0.png"], rig.Files());
        Assert.Equal(1, rig.Saver.FileCounter);
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void ThreeBackgroundsThenAScreenCaptureShareOneCounter()
    {
        using var rig = new CaptureRig();
        // The saver does not make its folder at start; it appears with the first picture.
        Assert.False(Directory.Exists(rig.Data["Backgrounds"]));

        rig.Frame(down: [Key.F6]);
        rig.Frame();
        rig.Frame(down: [Key.F6]);
        rig.Frame(down: [Key.F6]);

        // Holding F7 writes nothing; its release does.
        rig.Frame(down: [Key.F7]);
        // Three backgrounds used 0, 1 and 2. Pressing F7 has not taken a number yet, so its
        // release below gets 3.
        Assert.Equal(3, rig.Saver.FileCounter);
        rig.Frame(up: [Key.F7]);

        Assert.Equal(["Backgrounds/0.png", "Backgrounds/1.png", "Backgrounds/2.png", "Captures/3_screen"], rig.Files());
        Assert.Equal((64, 32), PngFile.Size(rig.Data["Backgrounds/2.png"]));
        Assert.Equal((320, 200), PngFile.Size(rig.Data["Captures/3_screen"]));
        // Four pictures were saved but one line was logged: the screen capture logs, a successful
        // background stays silent.
        Assert.Equal([(LogLevel.Info, "CSCSCSC")], rig.Lines);
        Assert.Equal(4, rig.Saver.FileCounter);
    }

    [Fact]
    public void AnExistingPictureOfTheSameNumberIsOverwritten()
    {
        using var rig = new CaptureRig();
        Directory.CreateDirectory(rig.Data["Backgrounds"]);
        // The old content is no picture, so reading a size of 64 x 32 from the file later proves
        // that it was replaced.
        File.WriteAllText(rig.Data["Backgrounds/0.png"], "old");

        rig.Frame(down: [Key.F6]);

        Assert.Equal((64, 32), PngFile.Size(rig.Data["Backgrounds/0.png"]));
    }

    /// <summary>
    /// The two cases fail at different points. With a target there is a picture, but the blocked
    /// folder refuses it; without one the saver gives up before writing and names the object.
    /// </summary>
    [Theory]
    [InlineData(true, "Could not write the background")]
    [InlineData(false, "Main Camera: no background saved, the object has no camera rendering into a target texture")]
    public void ABackgroundThatCannotBeSavedIsOneErrorLineAndKeepsItsNumber(bool withTarget, string line)
    {
        // A file where the data folder should be: no folder can be made inside it, whoever runs the tests.
        string blocked = Path.Combine(Path.GetTempPath(), "velmora-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "");
        try
        {
            using var rig = new CaptureRig(withTarget, dataPath: blocked);

            rig.Frame(down: [Key.F6]);
            // A second frame without keys shows that the failed save is neither tried again nor
            // reported twice.
            rig.Frame();

            (LogLevel level, string text) = Assert.Single(rig.Lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.StartsWith(line, text, StringComparison.Ordinal);
            // The number is used up only by a successful save, so the next attempt would still be
            // 0.
            Assert.Equal(0, rig.Saver.FileCounter);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before this line removes
            // the blocking file.
            File.Delete(blocked);
        }
    }
}
