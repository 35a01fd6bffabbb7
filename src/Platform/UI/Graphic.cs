using Velmora.Platform.Rendering;

namespace Velmora.Platform.UI;

/// <summary>Base of drawn UI elements. Its object must be a UI object.</summary>
public abstract class Graphic : Component
{
    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba Color = Rgba.White;

    /// <summary>Whether the element takes pointer hits (and so blocks sticks under it).</summary>
    [Authored]
    public bool RaycastTarget = true;

    /// <summary>The element's rectangle; null when the object is not a UI object, and then it is neither drawn nor hit.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;
}
