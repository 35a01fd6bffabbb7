using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>One field of a component as the authoring tool shows it.</summary>
public sealed class InspectedField
{
    internal InspectedField(FieldInfo field, string name, bool editable, bool required = false)
    {
        Field = field;
        Name = name;
        Editable = editable;
        Required = required;
        Hint = field.GetCustomAttribute<HintAttribute>()?.Text;
        Hidden = field.IsDefined(typeof(HideInInspectorAttribute), inherit: false);
        if (field.GetCustomAttribute<SliderAttribute>() is { } slider)
        {
            Slider = (slider.Min, slider.Max);
        }
    }

    /// <summary>The key content files use for it.</summary>
    public string Name { get; }

    public Type Type => Field.FieldType;

    /// <summary>Authored fields can be edited; editor-visible ones are shown read-only.</summary>
    public bool Editable { get; }

    /// <summary>Every content file must give it; an edit cannot empty it.</summary>
    public bool Required { get; }

    /// <summary>The help line shown under the field; null when it has none.</summary>
    public string? Hint { get; }

    /// <summary>The bounds of the slider it is shown as; null for a plain field. Typed values outside them are kept.</summary>
    public (double Min, double Max)? Slider { get; }

    /// <summary>Not shown in the inspector, though still read, saved, dumped and open to a script's edits.</summary>
    public bool Hidden { get; }

    /// <summary>
    /// Whether the value holds references (objects, components, templates, assets): shown as paths, set in the
    /// content files; an edit can only empty such a list.
    /// </summary>
    public bool HoldsReferences => ValueSerializers.HoldsReferences(Type);

    /// <summary>The content text of an emptied value: no reference, or an empty list.</summary>
    public string EmptyText =>
        typeof(System.Collections.IDictionary).IsAssignableFrom(Type) ? "{}"
        : typeof(System.Collections.IEnumerable).IsAssignableFrom(Type) && Type != typeof(string) ? "[]"
        : "null";

    /// <summary>The names an enum field can take, for a chooser; empty for other types.</summary>
    public IReadOnlyList<string> Choices => Type.IsEnum ? Enum.GetNames(Type) : [];

    internal FieldInfo Field { get; }

    public object? ValueOf(Component component) => Field.GetValue(component);
}
