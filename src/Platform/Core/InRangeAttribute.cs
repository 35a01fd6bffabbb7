namespace Velmora.Platform;

/// <summary>
/// Marks a number that only means something within a range (a radius below 0, a mass of 0): content and the
/// authoring tool's edits outside it are refused with the range in the fault line, rather than drawn or simulated
/// wrongly. On a vector or colour every part must lie in the range. Bounds left unset do not apply.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute(string what) : Attribute
{
    /// <summary>What the value is, for the fault line: "a radius".</summary>
    public string What { get; } = what;

    /// <summary>The lowest value allowed.</summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>The highest value allowed.</summary>
    public double Max { get; init; } = double.NaN;

    /// <summary>A bound the value must stay above, itself excluded.</summary>
    public double Above { get; init; } = double.NaN;

    /// <summary>A bound the value must stay below, itself excluded.</summary>
    public double Below { get; init; } = double.NaN;

    /// <summary>Another authored number of the same component that this one must stay above (a camera's far plane above its near one).</summary>
    public string? AboveField { get; init; }
}
