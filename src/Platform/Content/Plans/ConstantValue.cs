namespace Velmora.Platform.Content;

/// <summary>Immutable values and shared things (numbers, vectors, strings, templates, data assets).</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Produce(BuildScope? scope) => Value;
}
