using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Game.UI;

/// <summary>What the stick drawers share: a knob is moved only when its stick has moved since it was last drawn.</summary>
internal static class StickKnob
{
    /// <summary>True when <paramref name="stick"/> differs from <paramref name="drawn"/>, which then takes it.</summary>
    public static bool Moved(Vector3 stick, ref Vector3 drawn)
    {
        if (VectorMath.ApproximatelyEqual(stick, drawn))
        {
            return false;
        }

        drawn = stick;
        return true;
    }
}
