using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>
/// Beside the level: the sea's bed plays from the level's start, and grows quieter and lower as the diver goes
/// deeper (the depth the HUD shows), as the light does.
/// </summary>
public class AmbienceSound : Component
{
    [Authored]
    public string Sound = "ambience";

    /// <summary>Metres at which the bed is at its darkest; deeper stays there.</summary>
    [Authored]
    private float _darkestDepth = 30f;

    /// <summary>Volume and pitch at the darkest depth (1 at the surface).</summary>
    [Authored]
    private float _deepVolume = 0.55f;

    [Authored]
    private float _deepPitch = 0.7f;

    [EditorVisible]
    private float _depth;

    private AudioLoop? _loop;

    protected override void Start() => _loop = Audio.Loop(Sound);

    protected override void Update()
    {
        if (_loop == null || LevelWrapper.CurrentLevel is not { Player: { } player } level)
        {
            return;
        }

        _depth = level.GetDepthFromPosition(player.Position);
        float k = _darkestDepth > 0f ? Math.Clamp(_depth / _darkestDepth, 0f, 1f) : 1f;
        _loop.Volume = 1f + ((_deepVolume - 1f) * k);
        _loop.Pitch = 1f + ((_deepPitch - 1f) * k);
    }

    protected override void OnDestroy()
    {
        _loop?.Stop();
        _loop = null;
    }
}
