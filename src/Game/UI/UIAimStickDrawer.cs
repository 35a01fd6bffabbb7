using System.Numerics;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>Moves a knob up and down a vertical track to show the fire stick; the knob keeps its x.</summary>
public class UIAimStickDrawer : Component
{
    [Authored]
    private Image? _iconWeapon;

    [Authored(Required = true)]
    private RectTransform _stickTransform = null!;

    [Authored]
    private float _stickMaxAmplitude;

    private Vector3 _previousStickPosition;

    protected override void Start() => _previousStickPosition = Vector3.Zero;

    protected override void Update()
    {
        Vector3 v = InputManager.FireStick;
        if (StickKnob.Moved(v, ref _previousStickPosition))
        {
            _stickTransform.AnchoredPosition = new Vector2(_stickTransform.AnchoredPosition.X, v.Y * _stickMaxAmplitude);
        }
    }
}
