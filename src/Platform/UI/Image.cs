using Velmora.Platform.Rendering;

namespace Velmora.Platform.UI;

/// <summary>A filled rectangle, plain or with rounded corners, optionally textured and outlined.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference units; 0 draws a plain rectangle.</summary>
    [Authored]
    [InRange("a corner radius", Min = 0)]
    public float CornerRadius;

    /// <summary>Optional texture file under content/, drawn stretched over the rectangle and tinted by the colour.</summary>
    [Authored]
    public string Texture = "";

    /// <summary>
    /// Fraction of the rectangle shown, for bars; see <see cref="FillMethod"/>. Content must give 0 to 1; what code
    /// sets is clamped to that when drawn, so a bar fed a value past its ends shows empty or full.
    /// </summary>
    [Authored]
    [InRange("a fill amount", Min = 0, Max = 1)]
    public float FillAmount = 1f;

    [Authored]
    public ImageFill FillMethod = ImageFill.Horizontal;

    /// <summary>Outline width in reference units; 0 for none.</summary>
    [Authored]
    [InRange("a border width", Min = 0)]
    public float BorderWidth;

    [Authored]
    [InRange("a colour", Min = 0, Max = 1)]
    public Rgba BorderColor = Rgba.White;

    /// <summary>The part of <paramref name="full"/> that the fill amount shows.</summary>
    public Rect FilledRect(Rect full)
    {
        float f = Mathematics.VectorMath.Clamp01(FillAmount);
        return FillMethod == ImageFill.Horizontal
            ? full with { Width = full.Width * f }
            : full with { Height = full.Height * f };
    }
}
