using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.Pause;

/// <summary>The pause menu's drawn parts: the dim over the sea, the panel, its title, the rows' place and the note line.</summary>
public class PauseMenuView : Component
{
    [Authored(Required = true)]
    private RectTransform _panel = null!;

    [Authored(Required = true)]
    private Text _title = null!;

    [Authored(Required = true)]
    private RectTransform _rows = null!;

    [Authored(Required = true)]
    private Text _note = null!;

    /// <summary>The captions over the controls' key and pad cells.</summary>
    [Authored]
    private GameObject? _columns;

    public RectTransform Panel => _panel;

    public Text Title => _title;

    public RectTransform Rows => _rows;

    public Text Note => _note;

    public GameObject? Columns => _columns;
}
