/*
 * Selects whether RectTransform.SetSizeWithCurrentAnchors resizes width or height; any value but
 * Horizontal means height.
 */
namespace Velmora.Platform.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
