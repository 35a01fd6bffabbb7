using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Desktop;

/// <summary>Counts the clicks of the button that calls it.</summary>
[Collection(ProcessWide.Name)]
public sealed class ClickCounter : Component
{
    public static int Clicks;

    public void Count() => Clicks++;
}

/// <summary>
/// In its fifth frame, clicks the middle of the window the way an input tool or a touchpad tap does: the press
/// and the release reach the window system together, within one frame.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class InstantClicker : Component
{
    protected override void Update()
    {
        if (Time.FrameCount != 5)
        {
            return;
        }

        InstantClick.At(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
    }
}

[Collection(ProcessWide.Name)]
public class QuickClickTests
{
    [DisplayFact]
    public void AClickWhosePressAndReleaseArriveTogetherStillClicks()
    {
        using var content = new TempContent(new Dictionary<string, string>
        {
            ["scenes/S.scene.json"] = """
                { "objects": [
                  { "name": "Camera", "components": [{ "type": "Camera" }, { "type": "InstantClicker" }] },
                  { "name": "UI", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [
                    { "type": "Canvas" },
                    { "type": "Image", "Color": [1, 1, 1, 0.3] },
                    { "type": "ClickCounter" },
                    { "type": "Button", "Target": { "ref": "UI", "component": "ClickCounter" }, "Method": "Count" }
                  ] }
                ] }
                """,
        });
        ClickCounter.Clicks = 0;
        var errors = new StringWriter();

        int code = GameBoot.Run(
            new DesktopHost(new DesktopOptions { Width = 320, Height = 180 }),
            new BootOptions { ContentRoot = content.Root, ScenePath = "scenes/S.scene.json", GameAssemblies = [typeof(ClickCounter).Assembly], Frames = 20 },
            errors);

        Assert.Equal((0, ""), (code, errors.ToString()));
        Assert.Equal(1, ClickCounter.Clicks);
    }
}
