using Velmora.Game.Dive;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>Beside the <see cref="DiveRules"/>: a falling tone once, as the dive ends.</summary>
public class DiveEndSound : Component
{
    [Authored]
    public string Sound = "dive-end";

    private DiveRules? _rules;
    private bool _over;

    protected override void Awake() => _rules = GetComponent<DiveRules>();

    protected override void LateUpdate()
    {
        bool over = _rules != null && _rules.IsOver;
        if (over && !_over)
        {
            Audio.Play(Sound);
        }

        _over = over;
    }
}
