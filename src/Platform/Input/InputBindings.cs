namespace Velmora.Platform;

/// <summary>
/// The player's keys and pad buttons for each <see cref="InputAction"/>. One key and one pad button per action, and
/// no key or button serves two actions: binding a taken one swaps the two actions' bindings. Escape (pause and back)
/// and the function keys (the game's own tools) are never bound.
/// </summary>
[ContentRecord("the key bindings")]
public sealed class InputBindings
{
    [Authored("swimUp")]
    public KeyBinding SwimUp = new(Key.W, Key.PadUp);

    [Authored("swimDown")]
    public KeyBinding SwimDown = new(Key.S, Key.PadDown);

    [Authored("swimLeft")]
    public KeyBinding SwimLeft = new(Key.A, Key.PadLeft);

    [Authored("swimRight")]
    public KeyBinding SwimRight = new(Key.D, Key.PadRight);

    [Authored("aim")]
    public KeyBinding Aim = new(Key.Space, Key.PadRightTrigger);

    [Authored("aimUp")]
    public KeyBinding AimUp = new(Key.Up, Key.None);

    [Authored("aimDown")]
    public KeyBinding AimDown = new(Key.Down, Key.None);

    [Authored("fire")]
    public KeyBinding Fire = new(Key.F, Key.PadRightShoulder);

    [Authored("pause")]
    public KeyBinding Pause = new(Key.P, Key.PadStart);

    [Authored("closeMessage")]
    public KeyBinding CloseMessage = new(Key.Enter, Key.PadA);

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    public KeyBinding this[InputAction action] => action switch
    {
        InputAction.SwimUp => SwimUp,
        InputAction.SwimDown => SwimDown,
        InputAction.SwimLeft => SwimLeft,
        InputAction.SwimRight => SwimRight,
        InputAction.Aim => Aim,
        InputAction.AimUp => AimUp,
        InputAction.AimDown => AimDown,
        InputAction.Fire => Fire,
        InputAction.Pause => Pause,
        InputAction.CloseMessage => CloseMessage,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "Not an action."),
    };

    /// <summary>Whether a pad button (rather than a keyboard key).</summary>
    public static bool IsPadButton(Key key) => key >= Key.PadA;

    /// <summary>Whether a key may be bound at all: a keyboard key other than Escape and the function keys, or a pad button.</summary>
    public static bool CanBind(Key key) => key != Key.None && key != Key.Escape && key is not (>= Key.F1 and <= Key.F12) && key != Key.Pause;

    /// <summary>
    /// Binds the key (a keyboard key or, with a pad button, the pad side) to the action. A key another action holds
    /// goes over and that action takes this one's old key: the action it swapped with is returned, null when none.
    /// </summary>
    public InputAction? Bind(InputAction action, Key key)
    {
        if (!CanBind(key))
        {
            throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        }

        bool pad = IsPadButton(key);
        KeyBinding binding = this[action];
        Key old = pad ? binding.Pad : binding.Key;
        InputAction? swapped = null;
        foreach (InputAction other in Actions)
        {
            KeyBinding b = this[other];
            if (other != action && (pad ? b.Pad : b.Key) == key)
            {
                if (pad)
                {
                    b.Pad = old;
                }
                else
                {
                    b.Key = old;
                }

                swapped = other;
            }
        }

        if (pad)
        {
            binding.Pad = key;
        }
        else
        {
            binding.Key = key;
        }

        return swapped;
    }

    /// <summary>The action the key or pad button is bound to, null for none.</summary>
    public InputAction? ActionOf(Key key)
    {
        if (key == Key.None)
        {
            return null;
        }

        foreach (InputAction action in Actions)
        {
            KeyBinding b = this[action];
            if (b.Key == key || b.Pad == key)
            {
                return action;
            }
        }

        return null;
    }

    /// <summary>Takes every binding of <paramref name="other"/>, keeping this object (readers hold it).</summary>
    public void CopyFrom(InputBindings other)
    {
        foreach (InputAction action in Actions)
        {
            (this[action].Key, this[action].Pad) = (other[action].Key, other[action].Pad);
        }
    }

    /// <summary>Back to the game's defaults.</summary>
    public void Reset() => CopyFrom(new InputBindings());

    /// <summary>Whether the action's key or pad button is held in the frame.</summary>
    public bool Held(InputFrame frame, InputAction action) => Any(frame.KeysHeld, this[action]);

    /// <summary>Whether the action's key or pad button went down in the frame.</summary>
    public bool Down(InputFrame frame, InputAction action) => Any(frame.KeysDown, this[action]);

    /// <summary>Whether the action's key or pad button came up in the frame.</summary>
    public bool Up(InputFrame frame, InputAction action) => Any(frame.KeysUp, this[action]);

    private static bool Any(bool[] keys, KeyBinding b) => (b.Key != Key.None && keys[(int)b.Key]) || (b.Pad != Key.None && keys[(int)b.Pad]);
}
