/*
 * Names the nine positions a Text label can align to, UpperLeft by default.
 */
namespace Velmora.Platform.UI;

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
