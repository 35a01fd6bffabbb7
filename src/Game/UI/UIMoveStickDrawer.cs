using System.Numerics;
using Velmora.Game.Input;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>Moves a knob inside an ellipse of half-axes <c>_xBorder</c> and <c>_yBorder</c> to show the move stick.</summary>
public class UIMoveStickDrawer : Component
{
    [Authored]
    private float _xBorder;

    [Authored]
    private float _yBorder;

    [Authored(Required = true)]
    private RectTransform _stickTransform = null!;

    private Vector3 _previousStickPosition;

    protected override void Start() => _previousStickPosition = Vector3.Zero;

    protected override void Update()
    {
        Vector3 v = InputManager.MoveStick;
        if (StickKnob.Moved(v, ref _previousStickPosition))
        {
            _stickTransform.AnchoredPosition = new Vector2(v.X * _xBorder, v.Y * _yBorder);
        }
    }
}
