using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.UI;

/// <summary>Root of a UI tree, scaled from a 1920x1080 reference by screen height.</summary>
public sealed class Canvas : Component
{
    [Authored]
    public Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>Higher orders draw on top.</summary>
    [Authored]
    public int SortOrder;
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    [Authored]
    public Rgba Color = Rgba.White;

    /// <summary>Whether the element takes pointer hits (and so blocks sticks under it).</summary>
    [Authored]
    public bool RaycastTarget = true;
}

public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference units; 0 draws a plain rectangle.</summary>
    [Authored]
    public float CornerRadius;

    /// <summary>Optional texture file under content/, drawn stretched over the rectangle.</summary>
    [Authored]
    public string Texture = "";

    /// <summary>Fraction of the width shown from the left, for bars.</summary>
    [Authored]
    public float FillAmount = 1f;
}

public sealed class Text : Graphic
{
    [Authored]
    public string Value = "";

    [Authored]
    public float FontSize = 32f;

    [Authored]
    public TextAlignment Alignment = TextAlignment.UpperLeft;

    [Authored]
    public bool Wrap = true;
}

/// <summary>Calls a method of a component when clicked.</summary>
public sealed class Button : Component
{
    /// <summary>The component whose method is called.</summary>
    [Authored]
    public Component? Target;

    /// <summary>The name of a public method with no parameters on <see cref="Target"/>.</summary>
    [Authored]
    public string Method = "";
}
