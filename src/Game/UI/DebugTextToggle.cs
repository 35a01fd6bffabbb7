using Velmora.Platform;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.UI;

/// <summary>
/// Shows and hides the debug label with a key (F3). The label's own active flag, as authored, is its state at
/// start: the shipped level has it hidden, so players see a clean HUD and developers ask for the numbers.
/// Sits on an object that stays active, so the key works while the label is hidden.
/// </summary>
public class DebugTextToggle : Component
{
    [Authored(Required = true)]
    private GameObject _label = null!;

    [Authored]
    private Key _key = Key.F3;

    protected override void Update()
    {
        if (PlatformInput.GetKeyDown(_key))
        {
            _label.SetActive(!_label.ActiveSelf);
        }
    }
}
