namespace Velmora.Platform;

/// <summary>Marks a plain class of authored fields as a shape content can hold (a settings file, a script entry).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentRecordAttribute(string description) : Attribute
{
    /// <summary>How a fault line names it: "the layer settings", "a touch".</summary>
    public string Description { get; } = description;
}
