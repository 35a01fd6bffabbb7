/*
 * Adds one label to the base window; the windows manager fills it before showing.
 */
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>A window showing one text.</summary>
public class WindowMessage : WindowBase
{
    [Authored(Required = true)]
    private Text _mainText = null!;

    public void SetData(string txt) => _mainText.Value = txt;
}
