using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>
/// A UI rectangle: anchors and pivot in the parent's rectangle, anchored position and size delta, in
/// reference units (1/1080 of the screen height under a canvas).
/// <para>
/// The world position of a UI object is in screen pixels, origin bottom-left, y up: the point on screen
/// where its pivot sits. A canvas root stands at the screen centre with its scale set to the canvas scale,
/// so a child's local position is in reference units relative to its parent's pivot.
/// </para>
/// <para>
/// The anchored position is the offset of the pivot from the anchor point in the parent rectangle. It is
/// the primary value: when the parent's size changes (a new screen size, a resized panel) the local
/// position follows it. Writing the local or world position rewrites the anchored position to match.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private bool _applying;

    protected internal RectTransform(GameObject gameObject)
        : base(gameObject)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            ApplyLayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            ApplyLayout();
        }
    }

    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its size (0,0 = lower left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            ApplyLayout();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            ApplyOwnPosition();
        }
    }

    /// <summary>Size beyond the span of the anchors; with both anchors at one point it is the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            RelayoutChildren();
        }
    }

    /// <summary>The rectangle in its own local space: relative to the pivot, in reference units.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas that places this rectangle over the screen, when it is a canvas root.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>Whether a canvas places this rectangle over the screen (a UI tree's root, drawn in its own sort order).</summary>
    public bool IsCanvasRoot => DrivingCanvas != null;

    private Vector2 Size => (ParentSize * (_anchorMax - _anchorMin)) + _sizeDelta;

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 span = ParentSize * (_anchorMax - _anchorMin);
        Vector2 delta = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            delta.X = size - span.X;
        }
        else
        {
            delta.Y = size - span.Y;
        }

        SizeDelta = delta;
    }

    /// <summary>
    /// The rectangle on screen in pixels, origin bottom-left, after bringing the canvas above it up to date
    /// with the screen size. Rotations are not drawn, so neither are they taken into account here.
    /// </summary>
    public Rect GetScreenRect()
    {
        for (Transform? t = this; t != null; t = t.Parent)
        {
            if (t is RectTransform { DrivingCanvas: { } canvas })
            {
                canvas.Refresh();
            }
        }

        return ScreenRectAsLaidOut();
    }

    /// <summary>The screen rectangle from the current layout, for callers that laid the canvases out already (<see cref="Scene.GetCanvases"/>).</summary>
    public Rect ScreenRectAsLaidOut()
    {
        Rect r = Rect;
        Vector3 a = TransformPoint(new Vector3(r.X, r.Y, 0f));
        Vector3 b = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        return Rect.FromMinMax(
            new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)),
            new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>A canvas root takes the whole screen: centre pivot, one size, no anchor span.</summary>
    internal void SetCanvasLayout(Vector2 size)
    {
        _anchorMin = new Vector2(0.5f, 0.5f);
        _anchorMax = _anchorMin;
        _pivot = _anchorMin;
        _sizeDelta = size;
    }

    protected override void OnLocalPositionChanged()
    {
        if (_applying)
        {
            return;
        }

        Vector3 local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorPointInParent();
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        // Keeping the world position has already rewritten the anchored position; otherwise the anchored
        // position is what is kept, as a template's authored placement must be.
        if (!worldPositionStays)
        {
            ApplyOwnPosition();
        }

        RelayoutChildren();
    }

    /// <summary>Where the anchors put the pivot, in the parent's local space, before the anchored offset.</summary>
    private Vector2 AnchorPointInParent()
    {
        if (Parent is not RectTransform parent)
        {
            return Vector2.Zero;
        }

        Vector2 parentSize = parent.Size;
        Vector2 anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return (anchor - parent._pivot) * parentSize;
    }

    private void ApplyLayout()
    {
        ApplyOwnPosition();
        RelayoutChildren();
    }

    private void ApplyOwnPosition()
    {
        Vector2 p = AnchorPointInParent() + _anchoredPosition;
        _applying = true;
        try
        {
            LocalPosition = new Vector3(p.X, p.Y, LocalPosition.Z);
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>Children are placed from this rectangle's size and pivot: place them again after either changes.</summary>
    internal void RelayoutChildren()
    {
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                if (child.DrivingCanvas is { } canvas)
                {
                    canvas.Apply();
                }
                else
                {
                    child.ApplyLayout();
                }
            }
        }
    }
}
