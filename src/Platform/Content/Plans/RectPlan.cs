/*
 * Carries optional rectangle settings that ObjectPlan.Create applies to a new UI object; a null
 * one leaves the transform's current value in place.
 */
using System.Numerics;

namespace Velmora.Platform.Content;

internal sealed class RectPlan
{
    public Vector2? AnchorMin { get; set; }

    public Vector2? AnchorMax { get; set; }

    public Vector2? Pivot { get; set; }

    public Vector2? AnchoredPosition { get; set; }

    public Vector2? SizeDelta { get; set; }

    /// <summary>
    /// Runs before ObjectPlan.Create sets position, rotation and scale, so those act on a transform
    /// that already has its anchors and size.
    /// </summary>
    public void Apply(UI.RectTransform rect)
    {
        if (AnchorMin is { } anchorMin)
        {
            rect.AnchorMin = anchorMin;
        }

        if (AnchorMax is { } anchorMax)
        {
            rect.AnchorMax = anchorMax;
        }

        if (Pivot is { } pivot)
        {
            rect.Pivot = pivot;
        }

        if (AnchoredPosition is { } anchoredPosition)
        {
            rect.AnchoredPosition = anchoredPosition;
        }

        if (SizeDelta is { } sizeDelta)
        {
            rect.SizeDelta = sizeDelta;
        }
    }
}
