using Velmora.Desktop;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Desktop;

/// <summary>The window, with a player's hand on the mouse: the pointer moved and pressed through the X server as frames go by.</summary>
internal sealed class HandOnTheMouse(DesktopHost window, Dictionary<int, (int X, int Y, bool? Press)> moves) : IGameHost
{
    private int _frame;

    public bool IsHeadless => window.IsHeadless;

    public bool IsScripted => window.IsScripted;

    public IInputSource Input => window.Input;

    public int ScreenWidth => window.ScreenWidth;

    public int ScreenHeight => window.ScreenHeight;

    public int ExitCode => window.ExitCode;

    public Velmora.Platform.Rendering.IFrameCapture? Capture => window.Capture;

    public bool Open(BootContent content) => window.Open(content);

    public bool NextFrame(out float dt)
    {
        if (moves.TryGetValue(++_frame, out (int X, int Y, bool? Press) move))
        {
            InstantClick.Pointer(move.X, move.Y, move.Press);
        }

        return window.NextFrame(out dt);
    }

    public void Present(Engine engine, bool last) => window.Present(engine, last);

    public void Attach(Velmora.Platform.Authoring.EditorSession editor) => window.Attach(editor);

    public void Dispose() => window.Dispose();
}

[Collection(ProcessWide.Name)]
public class RecordReplayWindowTests
{
    [DisplayFact]
    public void ASessionRecordedInTheWindowReplaysHeadlessToTheWindowsDump()
    {
        // At 1280x720: the welcome window's button, then a swim on the left half, then an aim and a shot on the
        // right. The pointer gets to each press a few frames before it, as a hand does.
        var moves = new Dictionary<int, (int, int, bool?)>
        {
            [16] = (640, 487, null),
            [20] = (640, 487, true),
            [24] = (640, 487, false),
            [36] = (200, 550, null),
            [40] = (200, 550, true),
        };
        for (int i = 1; i <= 15; i++)
        {
            moves[40 + (2 * i)] = (200 + (i * 6), 550 - (i * 5), null);
        }

        moves[90] = (290, 475, false);
        moves[96] = (1100, 500, null);
        moves[100] = (1100, 500, true);
        for (int i = 1; i <= 10; i++)
        {
            moves[100 + (2 * i)] = (1100, 500 - (i * 6), null);
        }

        moves[135] = (1100, 440, false);

        (string played, string replayed, string recording) = SessionReplay.PlayAndReplay(
            new HandOnTheMouse(new DesktopHost(new DesktopOptions { Width = 1280, Height = 720 }), moves), seed: 2, frames: 200);

        Assert.Equal(played, replayed);
        Assert.Equal(200, ScriptInput.Load(recording, 1, 1).LastFrame);

        // The recording holds the pointer itself; the replay makes its fingers again.
        Assert.Contains("\"pointer\":{\"x\":1100,\"y\":220,\"down\":true}", File.ReadAllText(recording), StringComparison.Ordinal);
    }
}
