using Velmora.Platform;

namespace Velmora.Game.UI;

/// <summary>
/// Keeps the debug numbers as the player set them: shown or hidden by the setting from the first frame and
/// whenever it changes (the settings screen), and the key's toggle written back to it, so the choice lasts.
/// Runs while paused, so the settings screen's change shows at once.
/// </summary>
[RunsWhilePaused]
public class DebugNumbersSetting : Component
{
    [Authored(Required = true)]
    private DebugTextToggle _toggle = null!;

    private bool _applied;
    private bool _shown;
    private int _revision;

    protected override void Update()
    {
        PlayerSettings settings = Application.Settings;
        if (!_applied)
        {
            // From the first frame, as the toggle itself applies the label's state.
            _applied = true;
            Apply(settings);
            return;
        }

        if (_toggle.Visible != _shown)
        {
            // The key toggled the label.
            _shown = _toggle.Visible;
            settings.ShowDebugNumbers = _shown;
            settings.MarkChanged();
            _revision = settings.Revision;
        }
        else if (settings.Revision != _revision)
        {
            Apply(settings);
        }
    }

    private void Apply(PlayerSettings settings)
    {
        _revision = settings.Revision;
        _shown = settings.ShowDebugNumbers;
        if (_toggle.Visible != _shown)
        {
            _toggle.Show(_shown);
        }
    }
}
