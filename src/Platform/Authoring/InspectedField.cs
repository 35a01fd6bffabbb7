using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>One field of a component as the authoring tool shows it.</summary>
public sealed class InspectedField
{
    internal InspectedField(FieldInfo field, string name, bool editable)
    {
        Field = field;
        Name = name;
        Editable = editable;
    }

    /// <summary>The key content files use for it.</summary>
    public string Name { get; }

    public Type Type => Field.FieldType;

    /// <summary>Authored fields can be edited; editor-visible ones are shown read-only.</summary>
    public bool Editable { get; }

    /// <summary>
    /// Whether the value holds references (objects, components, templates, assets): shown as paths, set in the
    /// content files; an edit can only empty such a list.
    /// </summary>
    public bool HoldsReferences => ValueSerializers.HoldsReferences(Type);

    /// <summary>The names an enum field can take, for a chooser; empty for other types.</summary>
    public IReadOnlyList<string> Choices => Type.IsEnum ? Enum.GetNames(Type) : [];

    internal FieldInfo Field { get; }

    public object? ValueOf(Component component) => Field.GetValue(component);
}
