using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Authoring;

/// <summary>
/// Saves pictures for the author: F6 writes what the camera sees into its target, rendered once the frame's
/// updates are done, as
/// "{data}/Backgrounds/{FileCounter}.png", F7 (on release) a capture of the whole screen as "{FileCounter}_screen"
/// in the capture folder. One counter numbers both.
/// </summary>
public class SR_RenderCamera : Component
{
    public const string BackgroundsFolder = "Backgrounds";

    [Authored]
    public int FileCounter;

    [Authored]
    public MeshRenderer? testMat;

    protected override void LateUpdate()
    {
        if (Platform.Input.GetKeyDown(Key.F6))
        {
            CaptureTarget();
        }
        else if (Platform.Input.GetKeyUp(Key.F7))
        {
            Log.Info("CSCSCSC");
            ScreenCapture.CaptureScreenshot(FileCounter.ToString(CultureInfo.InvariantCulture) + "_screen", 1);
            FileCounter++;
        }
    }

    /// <summary>
    /// Has the camera's target picture written as PNG. A missing camera or target, or a file that cannot be
    /// written, is one error line: the author loses a picture, not the session, and the number stays for the next
    /// try.
    /// </summary>
    private void CaptureTarget()
    {
        Platform.Rendering.Camera? camera = GetComponent<Platform.Rendering.Camera>();
        if (camera?.TargetTexture == null)
        {
            Log.Error("{0}: no background saved, the object has no camera rendering into a target texture", GameObject.Name);
            return;
        }

        string path = Path.Combine(Application.PersistentDataPath, BackgroundsFolder, FileCounter.ToString(CultureInfo.InvariantCulture) + ".png");
        camera.SaveTarget(path, Saved);
    }

    private void Saved(bool written)
    {
        if (written)
        {
            FileCounter++;
        }
    }
}
