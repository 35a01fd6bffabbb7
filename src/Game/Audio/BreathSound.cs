using Velmora.Game.Diver;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>
/// On the diver: a breath from the regulator with each puff of bubbles it lets out, and on low air quicker
/// breaths between the puffs too, so the player hears the tank running out.
/// </summary>
public class BreathSound : Component
{
    [Authored]
    public string Sound = "breath";

    /// <summary>Below this share of a full tank the breathing quickens.</summary>
    [Authored]
    private float _lowShare = 0.2f;

    /// <summary>Seconds between breaths on low air.</summary>
    [Authored]
    private float _lowInterval = 0.6f;

    [EditorVisible]
    private int _breaths;

    private Player? _player;
    private float _sinceBreath;

    public int Breaths => _breaths;

    protected override void Awake() => _player = GetComponent<Player>();

    protected override void Update()
    {
        _sinceBreath += Time.DeltaTime;
        if (_player == null || _player.MaxOxygen <= 0f || _player.CurrentOxygen <= 0f)
        {
            return;
        }

        if (_player.CurrentOxygen < _lowShare * _player.MaxOxygen && _sinceBreath >= _lowInterval)
        {
            Puffed();
        }
    }

    /// <summary>The diver let out a puff: breathe with it and count the next quick breath from here.</summary>
    public void Puffed()
    {
        _sinceBreath = 0f;
        _breaths++;
        Audio.Play(Sound, Transform.Position, 1f);
    }
}
