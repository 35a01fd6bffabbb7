using Velmora.Game.Dive;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>Beside the <see cref="UIOxygenWarning"/>: a tone as the warning comes on, again every few seconds while it stays.</summary>
public class WarningSound : Component
{
    [Authored]
    public string Sound = "warning";

    /// <summary>Seconds between reminders while the air stays low.</summary>
    [Authored]
    private float _repeat = 4f;

    private UIOxygenWarning? _warning;
    private bool _on;
    private float _since;

    protected override void Awake() => _warning = GetComponent<UIOxygenWarning>();

    // After the warning's own update, so the tone starts in the frame the colours do.
    protected override void LateUpdate()
    {
        bool on = _warning != null && _warning.Warning;
        _since += Time.DeltaTime;
        if (on && (!_on || (_repeat > 0f && _since >= _repeat)))
        {
            _since = 0f;
            Audio.Play(Sound);
        }

        _on = on;
    }
}
