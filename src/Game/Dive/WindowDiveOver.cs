using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.Dive;

/// <summary>The window that ends a dive: its title, the dive's time, catch and points, the best so far, and "Dive again".</summary>
public class WindowDiveOver : WindowBase
{
    [Authored(Required = true)]
    private Text _title = null!;

    [Authored(Required = true)]
    private Text _details = null!;

    [Authored]
    private Text? _best;

    /// <summary>Raised once, when the player asks for the next dive.</summary>
    public event Action? OnDiveAgain;

    private bool _answered;

    public void SetData(string title, string details, string best)
    {
        _title.Value = title;
        _details.Value = details;
        if (_best != null)
        {
            _best.Value = best;
        }
    }

    /// <summary>The window's button: closes it and starts the next dive.</summary>
    public void DiveAgain()
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        Close();
        OnDiveAgain?.Invoke();
    }
}
