namespace Velmora.Platform;

/// <summary>
/// Shows a number as a slider between two bounds in the authoring tool. Presentation only: a typed value outside
/// them is kept, and the game never corrects one at run time (use <see cref="InRangeAttribute"/> to refuse values).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SliderAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
