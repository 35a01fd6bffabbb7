using Velmora.Platform;
using Velmora.Platform.Audio;
using Velmora.Platform.UI;

namespace Velmora.Game.Sounds;

/// <summary>On a window's template: a soft chime as it opens, and a click from each of its buttons.</summary>
public class WindowSound : Component
{
    [Authored]
    public string OpenSound = "window";

    [Authored]
    public string ClickSound = "click";

    private readonly List<Button> _buttons = new();

    protected override void Start()
    {
        Audio.Play(OpenSound);
        GameObject.GetComponentsInChildren(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].Clicked += Clicked;
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].Clicked -= Clicked;
        }
    }

    private void Clicked() => Audio.Play(ClickSound);
}
