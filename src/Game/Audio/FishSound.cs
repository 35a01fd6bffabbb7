using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>On a fish: a hit when its life drops, a kill when it dies; it only watches the fish's life.</summary>
public class FishSound : Component
{
    [Authored]
    public string HitSound = "hit";

    [Authored]
    public string KillSound = "kill";

    private SingleFishAIBase? _fish;
    private float _lastLife;
    private bool _killed;

    protected override void Start()
    {
        _fish = GetComponent<SingleFishAIBase>();
        _lastLife = _fish?.FishData?.MaxLife ?? 0f;
    }

    // After every update, so a hit in any step of the frame sounds in it.
    protected override void LateUpdate()
    {
        if (_fish == null || _killed)
        {
            return;
        }

        if (_fish.OnDelete)
        {
            _killed = true;
            Audio.Play(KillSound, Transform.Position);
            return;
        }

        float life = _fish.CurrentLife;
        if (life < _lastLife)
        {
            Audio.Play(HitSound, Transform.Position);
        }

        _lastLife = life;
    }
}
