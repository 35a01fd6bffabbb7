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

/// <summary>
/// Marks a component that finds another one in its scene at run time (through a single instance or a search) and
/// cannot do without it: a scene that holds this component but no active one of each named type is a fault at
/// load, not a crash in the first frame. Templates placed in the scene count with their whole tree.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequiresInSceneAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;
}
