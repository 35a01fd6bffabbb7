using Velmora.Platform;
using Velmora.Platform.Audio;

// Not Velmora.Game.Audio: a namespace of that name would hide the Audio service from every game component.
namespace Velmora.Game.Sounds;

/// <summary>On an arrow's template: each arrow comes alive at the moment of its shot, so it sounds the shot from where it leaves.</summary>
public class ShotSound : Component
{
    [Authored]
    public string Sound = "shot";

    protected override void OnEnable() => Audio.Play(Sound, Transform.Position);
}
