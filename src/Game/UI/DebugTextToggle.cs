using Velmora.Platform;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.UI;

/// <summary>
/// Shows and hides the debug label with a key (F3). The label's own active flag, as authored, is its state at
/// start: the shipped level has it hidden, so players see a clean HUD and developers ask for the numbers.
/// Sits on an object that stays active, so the key works while the label is hidden. The panel that writes the
/// label rests while it is hidden: its block is a new string every frame, which a clean HUD need not pay for.
/// </summary>
public class DebugTextToggle : Component
{
    [Authored(Required = true)]
    private GameObject _label = null!;

    /// <summary>The component that writes the label, enabled only while it shows.</summary>
    [Authored]
    private Component? _panel;

    [Authored]
    private Key _key = Key.F3;

    private bool _applied;

    protected override void Update()
    {
        // From the first frame on, after the panel has started and heard of the level start.
        if (!_applied)
        {
            _applied = true;
            Show(_label.ActiveSelf);
        }

        if (PlatformInput.GetKeyDown(_key))
        {
            Show(!_label.ActiveSelf);
        }
    }

    /// <summary>Whether the label shows.</summary>
    public bool Visible => _label.ActiveSelf;

    public void Show(bool visible)
    {
        _label.SetActive(visible);
        if (_panel != null)
        {
            _panel.Enabled = visible;
        }
    }
}
