namespace Velmora.Platform;

/// <summary>This frame's input of the running engine, read by the game.</summary>
public static class Input
{
    private static InputFrame Frame => Engine.Running.Input.Frame;

    /// <summary>The touches the game sees this frame (none while <see cref="TouchesWithheld"/>).</summary>
    public static IReadOnlyList<Touch> Touches => Engine.Running.Input.GameTouches;

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>Every touch of the frame, withheld or not: the UI's own.</summary>
    internal static IReadOnlyList<Touch> AllTouches => Frame.Touches;

    /// <summary>Keeps touches from the game while set; the UI still gets them (a window's button can be pressed).</summary>
    public static bool TouchesWithheld
    {
        get => Engine.Running.Input.TouchesWithheld;
        set => Engine.Running.Input.TouchesWithheld = value;
    }

    public static bool GetKey(Key key) => Frame.KeysHeld[(int)key];

    public static bool GetKeyDown(Key key) => Frame.KeysDown[(int)key];

    public static bool GetKeyUp(Key key) => Frame.KeysUp[(int)key];

    /// <summary>A named axis ("Horizontal", "Vertical", "Aim") in -1..1, from the host or from the axis bindings.</summary>
    /// <summary>Whether a key or pad button bound to the action is held.</summary>
    public static bool GetAction(InputAction action) => Engine.Running.Settings.Bindings.Held(Frame, action);

    /// <summary>Whether a key or pad button bound to the action went down this frame.</summary>
    public static bool GetActionDown(InputAction action) => Engine.Running.Settings.Bindings.Down(Frame, action);

    /// <summary>Whether a key or pad button bound to the action came up this frame.</summary>
    public static bool GetActionUp(InputAction action) => Engine.Running.Settings.Bindings.Up(Frame, action);

    public static float GetAxis(string name)
    {
        InputState state = Engine.Running.Input;
        return state.Frame.Axes.TryGetValue(name, out float value) ? value : state.Axes.Value(name);
    }

    /// <summary>Where the pointer's aim is measured from (the diver on the screen); null while nothing publishes one.</summary>
    public static AimOrigin? AimOrigin
    {
        get => Engine.Running.Input.AimOrigin;
        set => Engine.Running.Input.AimOrigin = value;
    }

    /// <summary>Whether the finger is over a UI element that takes pointer hits.</summary>
    public static bool IsPointerOverUI(int fingerId) => UI.EventSystem.IsFingerOverUI(fingerId);
}
