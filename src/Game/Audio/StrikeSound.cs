using Velmora.Game.Dive;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>On an arrow beside its <see cref="ArrowStopper"/>: the thud of the tip striking rock or sand, where it struck.</summary>
public class StrikeSound : Component
{
    [Authored]
    public string Sound = "strike";

    private ArrowStopper? _stopper;
    private bool _struck;

    protected override void Awake() => _stopper = GetComponent<ArrowStopper>();

    protected override void Update()
    {
        if (_struck || _stopper == null || !_stopper.Stuck)
        {
            return;
        }

        _struck = true;
        Audio.Play(Sound, _stopper.StrikePoint);
    }
}
