using Velmora.Platform;

namespace Velmora.Desktop.Input;

/// <summary>
/// Losing the window presses <see cref="Key.Pause"/> for a frame, so the game pauses and a recording holds the pause
/// as a key press. Only a change counts: a window that opens without focus starts unpaused.
/// </summary>
internal struct FocusPause
{
    private bool _seen;
    private bool _focused;
    private bool _pressed;

    public void Apply(InputFrame frame, bool focused)
    {
        int pause = (int)Key.Pause;
        if (_seen && _focused && !focused)
        {
            frame.KeysDown[pause] = frame.KeysHeld[pause] = true;
            _pressed = true;
        }
        else if (_pressed)
        {
            // Let go the next frame, unless the keyboard's own Pause key is held.
            frame.KeysUp[pause] |= !frame.KeysHeld[pause];
            _pressed = false;
        }

        (_seen, _focused) = (true, focused);
    }
}
