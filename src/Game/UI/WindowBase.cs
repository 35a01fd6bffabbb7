using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>
/// Base of every window. Closing only moves the window out of sight and marks it; the windows manager
/// destroys it at its next clean-up.
/// </summary>
public class WindowBase : Component
{
    [Authored(Required = true)]
    private RectTransform _transformCached = null!;

    // The window's content area, for authors; no code reads it.
#pragma warning disable CS0169
    [Authored]
    private RectTransform? _contentWrapper;
#pragma warning restore CS0169

    private bool _onDelete;

    public bool OnDelete => _onDelete;

    public RectTransform TransformCached => _transformCached;

    /// <summary>Parks the new window out of sight until it is shown.</summary>
    public virtual void Initialize() => _transformCached.AnchoredPosition = new Vector2(1000f, 5000f);

    public virtual void Show() => _transformCached.AnchoredPosition = Vector2.Zero;

    public virtual void Close() => Hide();

    protected virtual void Hide()
    {
        _transformCached.Position = new Vector3(1000f, 5000f, 0f);
        _onDelete = true;
    }
}
