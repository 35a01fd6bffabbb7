using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>The game-wide tuning: oxygen use, tank size and world units to metres.</summary>
[CreateAssetMenu(FileName = "MainSettings", MenuName = "!Brinehold/MainSettings", Order = 1)]
public class SOMainSettings : DataAsset
{
    [Authored]
    private float _oxygenPerSecRate;

    [Authored]
    private float _unitToMeter;

    [Authored]
    private float _defaultOxygenTankCapacity;

    public float OxygenPerSeconds => _oxygenPerSecRate;

    public float UnitToMetr => _unitToMeter;

    public float DefaultOxygenTankCapacity => _defaultOxygenTankCapacity;
}
