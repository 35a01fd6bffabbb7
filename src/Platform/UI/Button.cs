using System.Reflection;

namespace Velmora.Platform.UI;

/// <summary>
/// Calls a method of a component when clicked: a touch that begins and ends over it (the mouse is finger 0).
/// The hit area is the topmost raycast-target graphic under the finger on this object or its children.
/// While the game is paused it clicks only when its target's type runs while paused.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The component whose method is called.</summary>
    [Authored]
    public Component? Target;

    /// <summary>The name of a public method with no parameters on <see cref="Target"/>.</summary>
    [Authored]
    [MethodOf(nameof(Target))]
    public string Method = "";

    /// <summary>A key that clicks the button too, so a keyboard or gamepad player can answer it (None for no key).</summary>
    [Authored]
    public Key Shortcut = Key.None;

    /// <summary>
    /// An action whose key or pad button, as the player bound them, clicks the button too (null for none): the way
    /// a message's button answers Enter and the pad's A, whatever the player moved them to.
    /// </summary>
    [Authored]
    public InputAction? ShortcutAction;

    private Action? _call;
    private Component? _resolvedTarget;
    private string? _resolvedMethod;

    /// <summary>Raised on every click, before the target's method; for buttons wired in code.</summary>
    public event Action? Clicked;

    protected override void OnEnable() => GameObject.Scene?.ShortcutButtons.Add(this);

    protected override void OnDisable() => GameObject.Scene?.ShortcutButtons.Remove(this);

    internal override void MoveToScene(Scene from, Scene to)
    {
        if (from.ShortcutButtons.Remove(this))
        {
            to.ShortcutButtons.Add(this);
        }
    }

    /// <summary>Performs a click: the listeners, then the target's method (found once and kept).</summary>
    public void Click()
    {
        Clicked?.Invoke();
        if (Target == null || string.IsNullOrEmpty(Method))
        {
            return;
        }

        if (!ReferenceEquals(Target, _resolvedTarget) || !string.Equals(Method, _resolvedMethod, StringComparison.Ordinal))
        {
            Resolve(Target, Method);
        }

        _call?.Invoke();
    }

    private void Resolve(Component target, string method)
    {
        _resolvedTarget = target;
        _resolvedMethod = method;
        _call = null;
        MethodInfo? info = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (info == null)
        {
            Log.Error("Button '{0}': {1} has no public method {2}() to call.", GameObject.Transform.GetPath(), target.GetType().Name, method);
            return;
        }

        _call = info.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), target, info)
            : () => info.Invoke(target, null);
    }
}
