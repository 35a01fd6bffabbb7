/*
 * Checks that the welcome window closes on whatever is bound to CloseMessage and on nothing it was
 * bound to before. Each case boots the level, rebinds if asked, presses one key and counts the
 * windows left.
 */
using Velmora.Platform;

namespace Velmora.Tests.Game.UI;

/// <summary>The shipped welcome message closes on the player's close-message binding, keyboard or pad.</summary>
[Collection(ProcessWide.Name)]
public class MessageShortcutTests
{
    /// <summary>
    /// Key.None as the second value keeps the default binding. The last case matters most: once K
    /// is bound, Enter no longer closes the window.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, Key.None, true)]
    [InlineData(Key.PadA, Key.None, true)]
    [InlineData(Key.K, Key.K, true)]
    [InlineData(Key.Enter, Key.K, false)]
    public void TheWelcomeClosesOnTheCloseMessageBinding(Key pressed, Key boundTo, bool closes)
    {
        var input = new KeyOnce();
        Engine engine = RepoContent.Boot(input: input);
        if (boundTo != Key.None)
        {
            engine.Context.Settings.Bindings.Bind(InputAction.CloseMessage, boundTo);
        }

        engine.Frame(1f / 60f);
        Transform windows = engine.Scene.Find("UI/Windows")!.Transform;
        // The window must be open first, or a count of 0 later would prove nothing.
        Assert.Equal(1, windows.ChildCount);

        input.Key = pressed;
        engine.Frame(1f / 60f);
        // The second frame leaves time for the closed window to leave its parent.
        engine.Frame(1f / 60f);
        Assert.Equal(closes ? 0 : 1, windows.ChildCount);
    }

    /// <summary>Presses one key for one frame.</summary>
    private sealed class KeyOnce : IInputSource
    {
        public Key Key = Key.None;

        public void Poll(InputFrame frame)
        {
            frame.ScreenWidth = 1920;
            frame.ScreenHeight = 1080;
            if (Key != Key.None)
            {
                frame.KeysDown[(int)Key] = frame.KeysHeld[(int)Key] = true;
                Key = Key.None;
            }
        }
    }
}
