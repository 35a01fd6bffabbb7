using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Game.Dive;

/// <summary>
/// Low air: under a fraction of a full tank the oxygen number and bar pulse toward a warning colour, and take
/// their own colours back once the tank is above it again.
/// </summary>
public class UIOxygenWarning : Component
{
    [Authored(Required = true)]
    private Text _textOxygen = null!;

    [Authored(Required = true)]
    private Image _oxygenBar = null!;

    /// <summary>Below this share of a full tank the warning shows.</summary>
    [Authored]
    private float _threshold = 0.2f;

    [Authored]
    private Rgba _warningColor = new(1f, 0.22f, 0.18f, 1f);

    /// <summary>Pulses per second.</summary>
    [Authored]
    private float _pulseRate = 1.6f;

    [EditorVisible]
    private bool _warning;

    private Rgba _textColor;
    private Rgba _barColor;

    public bool Warning => _warning;

    protected override void Start()
    {
        _textColor = _textOxygen.Color;
        _barColor = _oxygenBar.Color;
    }

    protected override void Update()
    {
        LevelWrapper? level = LevelWrapper.CurrentLevel;
        if (level?.Player is not { } player)
        {
            return;
        }

        float max = player.MaxOxygen;
        bool low = max > 0f && player.CurrentOxygen < _threshold * max;
        if (low)
        {
            // From the own colour to the warning one and back, starting at the warning.
            float t = 0.5f + (0.5f * MathF.Cos(2f * MathF.PI * _pulseRate * Time.TimeSinceLevelLoad));
            _textOxygen.Color = Mix(_textColor, _warningColor, t);
            _oxygenBar.Color = Mix(_barColor, _warningColor, t);
        }
        else if (_warning)
        {
            _textOxygen.Color = _textColor;
            _oxygenBar.Color = _barColor;
        }

        _warning = low;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
