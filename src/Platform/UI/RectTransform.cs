using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>A UI rectangle: anchors and pivot in the parent's rectangle, anchored position and size delta.</summary>
public class RectTransform : Transform
{
    protected internal RectTransform(GameObject gameObject)
        : base(gameObject)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
