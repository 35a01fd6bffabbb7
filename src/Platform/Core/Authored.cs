namespace Velmora.Platform;

/// <summary>
/// Marks a field that content files may set and that scene saving writes. The key is the field's name unless
/// given; a required field must be present in every file.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute(string? key = null) : Attribute
{
    public string? Key { get; } = key;

    public bool Required { get; init; }
}

/// <summary>
/// Marks a string field that names a public method without parameters of the component another field of the same
/// component refers to (a button's method on its target): content naming a method that is not there is a fault at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MethodOfAttribute(string componentField) : Attribute
{
    public string ComponentField { get; } = componentField;
}

/// <summary>
/// Marks a template field whose instances the code takes a component from: the template's root must hold one,
/// or content naming another kind of template is a fault at load rather than a crash at the first use.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateOfAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
}

/// <summary>
/// Marks a field that only remembers work derived from other state for drawing (text cut into lines): a state
/// dump leaves it out, since a run without a window never fills it and the run's state is the same either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DrawingCacheAttribute : Attribute
{
}

/// <summary>Marks a field the authoring tool shows read-only: state worth watching that content does not set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorVisibleAttribute : Attribute
{
}

/// <summary>Marks a plain class of authored fields as a shape content can hold (a settings file, a script entry).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentRecordAttribute(string description) : Attribute
{
    /// <summary>How a fault line names it: "the layer settings", "a touch".</summary>
    public string Description { get; } = description;
}

/// <summary>Marks a method as an authoring action offered on the component in authoring mode.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EditorActionAttribute : Attribute
{
}
