using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sounds;

/// <summary>
/// On a puff of bubbles: a soft blip as it leaves (the recipe varies the pitch of each), and, when the diver let
/// it out, the diver breathes with it.
/// </summary>
public class BubbleSound : Component
{
    [Authored]
    public string Sound = "bubble";

    [Authored]
    private float _volume = 0.8f;

    protected override void OnEnable()
    {
        // Still under the diver's release point here: the puff leaves its parent only at its first step.
        Transform? parent = Transform.Parent;
        while (parent != null)
        {
            if (parent.GameObject.GetComponent<BreathSound>() is { } breath)
            {
                breath.Puffed();
                break;
            }

            parent = parent.Parent;
        }

        Audio.Play(Sound, Transform.Position, _volume);
    }
}
