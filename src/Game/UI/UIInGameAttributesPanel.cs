using Velmora.Game.Diver;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>
/// The diver's oxygen as a whole number and a bar, and its depth in metres. Starts with the level's
/// <see cref="LevelWrapper.OnLevelLoaded"/>; the number and the bar change only when the whole number does,
/// the depth is shown every frame, with the current culture's decimal separator (a point in the shipped build,
/// which is invariant-globalised).
/// </summary>
[RequiresInScene(typeof(LevelWrapper))]
public class UIInGameAttributesPanel : Component
{
    [Authored]
    private RectTransform? _lifeBar;

    /// <summary>Its authored height is a full tank; it is resized keeping its anchors, so a bottom pivot drains it downward.</summary>
    [Authored(Required = true)]
    private RectTransform _oxygenBar = null!;

    [Authored]
    private float _lifeBarDefaultWidth;

    [Authored]
    private float _oxygenBarDefaultHeight;

    [Authored(Required = true)]
    private Text _textOxygen = null!;

    [Authored(Required = true)]
    private Text _textDepth = null!;

    [Authored]
    private Text? _textWeight;

    [Authored]
    private Rgba _colorWeightNormal;

    [Authored]
    private Rgba _colorWeightHeavy;

    [Authored]
    private Rgba _colorWeightTooHeavy;

    [Authored]
    private Rgba _colorDepthNormal;

    [Authored]
    private Rgba _colorDepthModerate;

    [Authored]
    private Rgba _colorDepthTooDeep;

    private Player? _playerCached;
    private int _cachedOxygen;
    private bool _initialized;

    // The depth text "{0}m" is written here and becomes a string only when it differs from the label's.
    private readonly char[] _depthBuffer = new char[NumberText.MaxFixedLength + 1];

    protected override void Awake()
    {
        _initialized = false;
        if (_lifeBar != null)
        {
            _lifeBarDefaultWidth = _lifeBar.Rect.Width;
        }

        _oxygenBarDefaultHeight = _oxygenBar.Rect.Height;
    }

    protected override void Start() => LevelWrapper.CurrentLevel!.OnLevelLoaded += CurrentLevel_OnLevelLoaded;

    protected override void Update()
    {
        if (!_initialized)
        {
            return;
        }

        int oxygen = OxygenNumber(_playerCached!);
        if (oxygen != _cachedOxygen)
        {
            _textOxygen.Value = NumberText.Whole(oxygen);
            _cachedOxygen = oxygen;
            Player player = _playerCached!;
            float full = VectorMath.Clamp01(player.CurrentOxygen / player.MaxOxygen);
            _oxygenBar.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Floor(full * _oxygenBarDefaultHeight));
        }

        ShowDepth();
    }

    private void CurrentLevel_OnLevelLoaded()
    {
        _playerCached = LevelWrapper.CurrentLevel!.Player;
        _cachedOxygen = OxygenNumber(_playerCached!);
        _textOxygen.Value = NumberText.Whole(_cachedOxygen);
        ShowDepth();
        _initialized = true;
    }

    private static int OxygenNumber(Player player) =>
        (int)Math.Round((double)player.CurrentOxygen, MidpointRounding.ToEven);

    private void ShowDepth()
    {
        float depth = LevelWrapper.CurrentLevel!.GetDepthFromPosition(_playerCached!.Position);
        Span<char> text = _depthBuffer;
        int n = NumberText.WriteFixed(depth, 1, text);
        text[n++] = 'm';
        LabelText.Show(_textDepth, text[..n]);
    }
}
