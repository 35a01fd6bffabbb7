namespace Velmora.Platform;

/// <summary>
/// Marks a template field whose instances the code takes a component from: the template's root must hold one,
/// or content naming another kind of template is a fault at load rather than a crash at the first use.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateOfAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
}
