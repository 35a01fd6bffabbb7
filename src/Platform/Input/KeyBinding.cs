namespace Velmora.Platform;

/// <summary>The keyboard key and the pad button of one action; None for neither.</summary>
[ContentRecord("a key binding")]
public sealed class KeyBinding
{
    [Authored("key")]
    public Key Key;

    [Authored("pad")]
    public Key Pad;

    public KeyBinding()
    {
    }

    public KeyBinding(Key key, Key pad) => (Key, Pad) = (key, pad);
}
