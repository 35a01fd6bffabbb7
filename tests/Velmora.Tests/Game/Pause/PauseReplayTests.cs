/*
 * Plays a scripted session through the pause menu on a headless host, replays its recording and
 * compares the two state dumps. It covers touches, menu keys and a rebinding in a single run, so
 * input lost or shifted by a frame in the recording can show up as a difference.
 */
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Game.Pause;

[Collection(ProcessWide.Name)]
public class PauseReplayTests
{
    /// <summary>A shot, then the menu: to the controls and a key rebound with a swap; the recording replays to the same dump.</summary>
    [Fact]
    public void ASessionThroughThePauseMenuReplaysToTheSameDump()
    {
        // In the script, the two Ups from row 0 wrap to Quit and then reach Controls. The first
        // Enter opens that screen, the second starts a capture on SwimUp, and Space is the key
        // captured.
        string script = Path.GetTempFileName();
        File.WriteAllText(script, """
            [
              { "frame": 90, "touches": [ { "id": 1, "phase": "Began", "x": 1600, "y": 500 } ] },
              { "frame": 100, "touches": [ { "id": 1, "phase": "Moved", "x": 1600, "y": 560 } ] },
              { "frame": 115, "touches": [ { "id": 1, "phase": "Ended", "x": 1600, "y": 560 } ] },
              { "frame": 130, "keysDown": ["Escape"] },
              { "frame": 131, "keysUp": ["Escape"] },
              { "frame": 132, "keysDown": ["Up"] },
              { "frame": 133, "keysUp": ["Up"] },
              { "frame": 134, "keysDown": ["Up"] },
              { "frame": 135, "keysUp": ["Up"] },
              { "frame": 136, "keysDown": ["Enter"] },
              { "frame": 137, "keysUp": ["Enter"] },
              { "frame": 140, "keysDown": ["Enter"] },
              { "frame": 141, "keysUp": ["Enter"] },
              { "frame": 142, "keysDown": ["Space"] },
              { "frame": 143, "keysUp": ["Space"] }
            ]
            """);

        (string played, string replayed, _) = SessionReplay.PlayAndReplay(
            new HeadlessHost(new HeadlessOptions { InputScript = script }), seed: 3, frames: 200);

        // Two equal dumps would prove little if the script had missed the menu, so the swap note
        // has to be there first.
        Assert.Contains("Space was Aim (hold): swapped", played, StringComparison.Ordinal);
        Assert.Equal(played, replayed);
    }
}
