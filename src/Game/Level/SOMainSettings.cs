using System.Globalization;
using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>The game-wide tuning: oxygen use, tank size and world units to metres.</summary>
[CreateAssetMenu(FileName = "MainSettings", MenuName = "!Brinehold/MainSettings", Order = 1)]
public class SOMainSettings : DataAsset
{
    // A fresh asset (the create menu writes one) must pass its own check.
    [Authored]
    private float _oxygenPerSecRate = 1f;

    [Authored]
    private float _unitToMeter = 1f;

    [Authored]
    private float _defaultOxygenTankCapacity = 300f;

    public float OxygenPerSeconds => _oxygenPerSecRate;

    public float UnitToMetr => _unitToMeter;

    public float DefaultOxygenTankCapacity => _defaultOxygenTankCapacity;

    /// <summary>
    /// A negative rate would fill the tank past its capacity, and an empty or endless tank has no meaning: both are
    /// refused at load rather than played.
    /// </summary>
    protected override void Check(AssetFaults faults)
    {
        if (!float.IsFinite(_oxygenPerSecRate) || _oxygenPerSecRate < 0f)
        {
            faults.Add("$._oxygenPerSecRate", "a finite number of 0 or more", Found(_oxygenPerSecRate));
        }

        if (!float.IsFinite(_defaultOxygenTankCapacity) || _defaultOxygenTankCapacity <= 0f)
        {
            faults.Add("$._defaultOxygenTankCapacity", "a finite number above 0", Found(_defaultOxygenTankCapacity));
        }
    }

    private static string Found(float value) => NumberText.General(value, NumberFormatInfo.InvariantInfo);
}
