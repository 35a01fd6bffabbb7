/*
 * Feeds FocusPause a run of focused and unfocused frames and checks the pause key it writes into
 * the input frame.
 */
using Velmora.Desktop.Input;
using Velmora.Platform;

namespace Velmora.Tests.Desktop;

public class FocusPauseTests
{
    [Fact]
    public void LosingTheWindowPressesPauseForOneFrameAndAnUnfocusedStartDoesNot()
    {
        var focus = new FocusPause();
        var frame = new InputFrame();
        (bool Down, bool Held, bool Up) Step(bool focused)
        {
            // Cleared before each step, so the flags returned come from this Apply alone.
            frame.Clear();
            focus.Apply(frame, focused);
            int p = (int)Key.Pause;
            return (frame.KeysDown[p], frame.KeysHeld[p], frame.KeysUp[p]);
        }

        Assert.Equal((false, false, false), Step(false));
        Assert.Equal((false, false, false), Step(true));
        // Only the change from focused to unfocused presses pause; the next frame releases it, and
        // regaining focus does nothing.
        Assert.Equal((true, true, false), Step(false));
        Assert.Equal((false, false, true), Step(false));
        Assert.Equal((false, false, false), Step(false));
        Assert.Equal((false, false, false), Step(true));
    }
}
