using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Game.Dive;

/// <summary>A catch's "+N", shown where the fish was: it rises, fades over its second half, and removes itself.</summary>
public class CatchPopup : Component
{
    [Authored(Required = true)]
    private Text _text = null!;

    /// <summary>How far it rises over its life, in UI units.</summary>
    [Authored]
    private float _rise = 90f;

    /// <summary>Seconds until it is gone.</summary>
    [Authored]
    private float _lifetime = 1.2f;

    private float _age;
    private Vector2 _start;
    private Rgba _color;

    /// <summary>Shows the points at a place of its container, in UI units from the container's bottom-left corner.</summary>
    public void Show(int points, Vector2 at)
    {
        _text.Value = "+" + NumberText.Whole(points);
        _start = at;
        _color = _text.Color;
        Place();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= _lifetime)
        {
            Destroy(GameObject);
            return;
        }

        Place();
    }

    private void Place()
    {
        float t = _lifetime > 0f ? _age / _lifetime : 1f;
        if (Transform is RectTransform rect)
        {
            // Quick at first, settling at the top.
            rect.AnchoredPosition = _start + new Vector2(0f, _rise * (1f - ((1f - t) * (1f - t))));
        }

        float fade = MathF.Min(1f, 2f * (1f - t));
        _text.Color = _color with { A = _color.A * fade };
    }
}
