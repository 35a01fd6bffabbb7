namespace Velmora.Platform;

/// <summary>
/// Marks a string field that names a public method without parameters of the component another field of the same
/// component refers to (a button's method on its target): content naming a method that is not there is a fault at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MethodOfAttribute(string componentField) : Attribute
{
    public string ComponentField { get; } = componentField;
}
