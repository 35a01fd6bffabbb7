using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Game.Pause;

/// <summary>
/// One row of the pause menu: a label and, by kind, a value between "&lt;" and "&gt;" or an action's key and pad cells.
/// Its buttons call back into the menu, which decides what the row means.
/// </summary>
[RunsWhilePaused]
public class PauseMenuRow : Component
{
    private static readonly Rgba s_rowColor = new(0.05f, 0.14f, 0.2f, 0.85f);
    private static readonly Rgba s_rowFocusColor = new(0.1f, 0.45f, 0.6f, 1f);
    private static readonly Rgba s_cellColor = new(0.03f, 0.09f, 0.13f, 0.95f);
    private static readonly Rgba s_cellFocusColor = new(0.2f, 0.62f, 0.8f, 1f);
    private static readonly Rgba s_captureColor = new(0.85f, 0.55f, 0.15f, 1f);
    private static readonly Rgba s_labelColor = new(0.78f, 0.88f, 0.95f, 1f);
    private static readonly Rgba s_focusTextColor = new(1f, 1f, 1f, 1f);

    [Authored(Required = true)]
    private RectTransform _rect = null!;

    [Authored(Required = true)]
    private Image _background = null!;

    [Authored(Required = true)]
    private Text _marker = null!;

    [Authored(Required = true)]
    private Text _label = null!;

    [Authored(Required = true)]
    private GameObject _choice = null!;

    [Authored(Required = true)]
    private Text _value = null!;

    [Authored(Required = true)]
    private Image _keyCell = null!;

    [Authored(Required = true)]
    private Text _keyText = null!;

    [Authored(Required = true)]
    private Image _padCell = null!;

    [Authored(Required = true)]
    private Text _padText = null!;

    private PauseMenu? _menu;
    private int _index;
    private RowKind _kind;

    public RectTransform Rect => _rect;

    public Text Label => _label;

    public Text Value => _value;

    public Text KeyText => _keyText;

    public Text PadText => _padText;

    public RowKind Kind => _kind;

    internal void Attach(PauseMenu menu, int index)
    {
        _menu = menu;
        _index = index;
    }

    /// <summary>Lays the row out for its kind and names it; only when a screen opens.</summary>
    public void Configure(RowKind kind, string label, float fontSize)
    {
        _kind = kind;
        _label.Value = label;
        _label.FontSize = fontSize;
        _value.FontSize = fontSize;
        _keyText.FontSize = fontSize * 0.9f;
        _padText.FontSize = fontSize * 0.9f;
        _marker.FontSize = fontSize;
        _choice.SetActive(kind == RowKind.Choice);
        _keyCell.GameObject.SetActive(kind == RowKind.Binding);
        _padCell.GameObject.SetActive(kind == RowKind.Binding);
        RectTransform labelRect = _label.RectTransform!;
        if (kind == RowKind.Command)
        {
            labelRect.AnchorMax = new Vector2(1f, 1f);
            labelRect.SizeDelta = new Vector2(-120f, 0f);
            labelRect.AnchoredPosition = Vector2.Zero;
            _label.Alignment = TextAlignment.MiddleCenter;
        }
        else
        {
            labelRect.AnchorMax = new Vector2(kind == RowKind.Binding ? 0.42f : 0.55f, 1f);
            labelRect.SizeDelta = new Vector2(-64f, 0f);
            labelRect.AnchoredPosition = new Vector2(32f, 0f);
            _label.Alignment = TextAlignment.MiddleLeft;
        }
    }

    /// <summary>Colours and marker for focus; <paramref name="column"/> picks the cell (0 key, 1 pad) of a binding row.</summary>
    public void SetFocus(bool focused, int column, bool capturing)
    {
        _background.Color = focused ? s_rowFocusColor : s_rowColor;
        _marker.GameObject.SetActive(focused);
        _label.Color = focused ? s_focusTextColor : s_labelColor;
        _value.Color = focused ? s_focusTextColor : s_labelColor;
        if (_kind == RowKind.Binding)
        {
            _keyCell.Color = CellColor(focused && column == 0, capturing);
            _padCell.Color = CellColor(focused && column == 1, capturing);
        }
    }

    private static Rgba CellColor(bool focused, bool capturing) => !focused ? s_cellColor : capturing ? s_captureColor : s_cellFocusColor;

    /// <summary>The row's own button: the body of the row.</summary>
    public void Activate() => _menu?.RowClicked(_index, RowPart.Body);

    /// <summary>The "&lt;" button.</summary>
    public void Less() => _menu?.RowClicked(_index, RowPart.Less);

    /// <summary>The "&gt;" button.</summary>
    public void More() => _menu?.RowClicked(_index, RowPart.More);

    public void ChooseKey() => _menu?.RowClicked(_index, RowPart.KeyCell);

    public void ChoosePad() => _menu?.RowClicked(_index, RowPart.PadCell);
}
